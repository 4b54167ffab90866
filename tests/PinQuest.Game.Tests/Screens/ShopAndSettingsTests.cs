/*
 * Drives the shop, the settings panel and the background scaling through their public methods,
 * then checks both what is drawn and what is stored. The shop and settings tests open their panel
 * through a helper that presets the store, taps the home button and lets frames run, because
 * panels change over time and not at the tap. The background tests need no screens: they build a
 * small scene with a camera and one sprite and read the resulting scale.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Screens;

public class ShopTests
{
    /// <summary>
    /// Values in `before` reach the store ahead of the first screen, as a saved game would. The 0.6
    /// s wait lets the panel change finish, and the assertion stops a test early if it has not. The
    /// caller must dispose the returned fixture.
    /// </summary>
    private static ScreensFixture OpenShop(Action<MemoryPreferenceStore>? before = null)
    {
        var s = new ScreensFixture(before: before);
        s.Home.AvatarButtonClick();
        s.Seconds(0.6f);
        Assert.True(ScreensFixture.Shown(s.Ui.ShopPanel));
        return s;
    }

    /// <summary>Per card: "S" selected frame, "N" normal frame, "L" locked, "-" none of these.</summary>
    private static string Cards(ScreensFixture s) => string.Concat(Enumerable.Range(0, 3).Select(i =>
    {
        // Child 1 of a card is its lock and child 0 its frame. The lock is tested first, so a
        // locked card reads "L" whatever its frame shows. An unexpected sprite gives "?", which
        // matches no expected string.
        var card = s.Shop.AvatarImageObject!.GetChild(i);
        if (card.GetChild(1).ActiveSelf) return 'L';
        if (!card.GetChild(0).ActiveSelf) return '-';
        return card.GetChild(0).GetComponent<Image>()!.Sprite switch { "Selected" => 'S', "Normal" => 'N', _ => '?' };
    }));

    /// <summary>
    /// Single throws when no character or more than one is active, so each use also proves that
    /// exactly one is previewed.
    /// </summary>
    private static int Previewed(ScreensFixture s) =>
        Enumerable.Range(0, 3).Single(i => s.Shop.Characters!.GetChild(i).ActiveSelf);

    [Fact]
    public void Empty_store_owns_and_wears_the_free_avatar()
    {
        using var s = OpenShop();
        // No key was preset, so ownership of avatar 0 has to come from the game itself.
        Assert.Equal(1, s.Int("Avatar0"));
        Assert.Equal(0, s.Int(Keys.CurrentSelectedAvater));
        Assert.Equal("Total : 1/3", s.Shop.TotalText!.Text);
        Assert.Equal(0, Previewed(s));
        Assert.False(s.Shop.BuyButton!.ActiveSelf);
        Assert.Equal("SLL", Cards(s));
        Assert.True(s.Shop.CamaraforShop!.ActiveSelf);
        Assert.Equal("0", s.Shop.Coin!.Text);
    }

    [Fact]
    public void Previewing_a_locked_avatar_shows_the_buy_button_and_keeps_the_worn_one()
    {
        using var s = OpenShop();
        // Tapping a locked card moves only the preview: the stored choice stays 0 and the selected
        // frame stays on the first card.
        s.Shop.AvatarSelect(2);
        Assert.Equal("Total : 1/3", s.Shop.TotalText!.Text);
        Assert.Equal(2, Previewed(s));
        Assert.True(s.Shop.BuyButton!.ActiveSelf);
        Assert.Equal(0, s.Int(Keys.CurrentSelectedAvater));
        Assert.Equal("SLL", Cards(s));
    }

    /// <summary>
    /// One coin short changes nothing and leaves the buy button up. Exactly 5000 is enough and
    /// leaves 0, and 12000 leaves 7000. "NLS" reads: avatar 0 owned but no longer worn, 1 still
    /// locked, 2 bought and worn in the same step.
    /// </summary>
    [Theory]
    [InlineData(4999, 4999, false, "SLL", 0)]
    [InlineData(5000, 0, true, "NLS", 2)]
    [InlineData(12000, 7000, true, "NLS", 2)]
    public void Buying_needs_five_thousand_coins(int coins, int left, bool bought, string cards, int worn)
    {
        using var s = OpenShop(st => st.SetInt(Keys.Coins, coins));
        s.Shop.AvatarSelect(2);
        s.Shop.BuyButtonClick();
        s.Frame();
        Assert.Equal(left, s.Int(Keys.Coins));
        Assert.Equal(bought ? 1 : 0, s.Int("Avatar2"));
        Assert.Equal(worn, s.Int(Keys.CurrentSelectedAvater));
        Assert.Equal(!bought, s.Shop.BuyButton!.ActiveSelf);
        Assert.Equal(cards, Cards(s));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Shop.Coin!.Text);
    }

    [Fact]
    public void Tapping_an_owned_avatar_wears_it_at_once_for_free_and_the_next_opening_starts_from_it()
    {
        using var s = OpenShop(st => { st.SetInt("Avatar1", 1); st.SetInt(Keys.Coins, 6000); });
        // Owning avatar 1 does not make it worn: it has the normal frame until it is tapped.
        Assert.Equal("SNL", Cards(s));
        s.Shop.AvatarSelect(1);
        Assert.Equal(1, s.Int(Keys.CurrentSelectedAvater));
        Assert.Equal(6000, s.Int(Keys.Coins));
        Assert.Equal("NSL", Cards(s));

        s.Shop.BackButtonCLick();
        // The two waits bracket the closing delay: the shop is still up after 0.4 s and gone by
        // 0.6 s.
        s.Seconds(0.4f);
        Assert.True(ScreensFixture.Shown(s.Ui.ShopPanel));
        s.Seconds(0.2f);
        Assert.False(ScreensFixture.Shown(s.Ui.ShopPanel));
        Assert.True(ScreensFixture.Shown(s.Ui.HomePanel));
        Assert.False(s.Shop.CamaraforShop!.ActiveSelf);

        s.Home.AvatarButtonClick();
        s.Seconds(0.6f);
        // The preview is back on avatar 1 because it is the one stored as worn. The total is 2
        // because the free avatar counts too.
        Assert.Equal((1, "Total : 2/3"), (Previewed(s), s.Shop.TotalText!.Text));
        Assert.True(s.Shop.CamaraforShop.ActiveSelf);
    }

    [Theory]
    // avatars owned besides the free one, the card tapped, what the total says
    [InlineData("", 2, "Total : 1/3")]
    [InlineData("1", 2, "Total : 2/3")]
    [InlineData("2", 0, "Total : 2/3")]
    [InlineData("12", 1, "Total : 3/3")]
    public void The_total_counts_the_avatars_owned_not_the_one_previewed(string owned, int tapped, string total)
    {
        // Each character becomes one key, so "12" stores Avatar1 and Avatar2 and, with the free
        // avatar, gives 3/3. An empty string stores nothing.
        using var s = OpenShop(st => { foreach (char c in owned) st.SetInt("Avatar" + c, 1); });
        s.Shop.AvatarSelect(tapped);
        Assert.Equal(total, s.Shop.TotalText!.Text);
    }

    [Fact]
    public void Every_locked_card_shows_its_price()
    {
        using var s = OpenShop(st => st.SetInt("Avatar2", 1));
        // Avatar 0 is skipped because it is free. Avatar 2 is owned, so its lock is inactive, and
        // the `true` argument is needed to find the label inside it.
        var prices = Enumerable.Range(1, 2).Select(i => s.Shop.AvatarImageObject!.GetChild(i).GetChild(1).GetComponentInChildren<Label>(true)!.Text);
        Assert.All(prices, p => Assert.Equal("5000", p));
        Assert.Equal("5000", s.Shop.PriceText!.Text);
        Assert.Equal("SLN", Cards(s));
    }

    /// <summary>
    /// The message is 5000 minus the coins held: 1234 leaves 3766. The 4999 row covers the
    /// singular, "1 MORE COIN".
    /// </summary>
    [Theory]
    [InlineData(0, "5000 MORE COINS NEEDED")]
    [InlineData(4999, "1 MORE COIN NEEDED")]
    [InlineData(1234, "3766 MORE COINS NEEDED")]
    public void Buying_with_too_few_coins_shakes_the_price_and_says_how_many_are_missing(int coins, string message)
    {
        using var s = OpenShop(st => st.SetInt(Keys.Coins, coins));
        var price = s.Shop.PriceText!.GetComponent<RectTransform>()!;
        // Taken before the tap, so that offsets are measured from rest and the exact return can be
        // checked later.
        var home = price.AnchoredPosition;
        s.Shop.AvatarSelect(1);
        Assert.False(s.Shop.MissingText!.GameObject.ActiveSelf);
        s.Shop.BuyButtonClick();
        Assert.True(s.Shop.MissingText.GameObject.ActiveSelf);
        Assert.Equal(message, s.Shop.MissingText.Text);
        var offsets = new List<float>();
        // Sampled over ten frames because one frame could fall near the centre. The price must
        // pass 2 units on both sides, so a plain slide to one side would fail.
        for (int i = 0; i < 10; i++) { s.Frame(); offsets.Add(price.AnchoredPosition.X - home.X); }
        Assert.True(s.Shop.Shaking);
        Assert.True(offsets.Max() > 2 && offsets.Min() < -2, $"the price did not shake: {string.Join(", ", offsets)}");
        // Ten frames of the shake have already run, so waiting its full time again ends well past
        // it.
        s.Seconds(ShopPanel.ShakeTime);
        Assert.False(s.Shop.Shaking);
        Assert.Equal(home, price.AnchoredPosition);
        Assert.Equal(0, s.Int("Avatar1"));
        Assert.Equal(coins, s.Int(Keys.Coins));
        // the next card tapped clears the message
        s.Shop.AvatarSelect(2);
        Assert.False(s.Shop.MissingText.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_purchase_that_goes_through_says_nothing_is_missing()
    {
        using var s = OpenShop(st => st.SetInt(Keys.Coins, 5000));
        s.Shop.AvatarSelect(1);
        s.Shop.BuyButtonClick();
        s.Frame();
        Assert.False(s.Shop.MissingText!.GameObject.ActiveSelf);
        Assert.False(s.Shop.Shaking);
        Assert.Equal("Total : 2/3", s.Shop.TotalText!.Text);
    }

    [Theory]
    [InlineData(0, "Hood")]
    [InlineData(1, "Helmet")]
    [InlineData(2, "Hat")]
    public void Home_draws_the_hero_in_the_avatar_bought_and_worn(int avatar, string sprite)
    {
        // 5000 coins pay for exactly one avatar. Avatar 0 is owned from the start, so that row
        // only taps it and skips the purchase.
        using var s = OpenShop(st => st.SetInt(Keys.Coins, 5000));
        s.Shop.AvatarSelect(avatar);
        if (avatar != 0) s.Shop.BuyButtonClick();
        s.Shop.BackButtonCLick();
        s.Seconds(0.6f);
        Assert.True(ScreensFixture.Shown(s.Ui.HomePanel));
        // Read after returning home, so the hero must have picked up the avatar chosen while the
        // shop was open.
        Assert.Equal(sprite, s.Home.Hero!.Sprite);
    }
}

public class SettingsTests
{
    private static ScreensFixture OpenSettings(Action<MemoryPreferenceStore>? before = null)
    {
        var s = new ScreensFixture(before: before);
        // Level 2 is neither of the levels expected below (4 and 1), so finding one of those
        // proves that something set it after this line.
        s.Scene.Quality.Level = 2;
        s.Home.SettingButtonClick();
        s.Frame();
        return s;
    }

    /// <summary>
    /// The order Music, Sound, Vibration, LowGraphic is relied on by the tests that compare by
    /// index. Keep it in step with their key arrays.
    /// </summary>
    private static string?[] Pictures(ScreensFixture s) =>
        new[] { s.Settings.MusicOnOff, s.Settings.SoundOnOff, s.Settings.VibrationOnOff, s.Settings.LowGraphicOnOff }.Select(i => i!.Sprite).ToArray();

    [Theory]
    // stored Music, Sound, Vibration, LowGraphic; quality level applied on the first opening
    [InlineData(0, 0, 0, 0, 4)]
    [InlineData(1, 0, 1, 0, 4)]
    [InlineData(0, 1, 0, 1, 1)]
    public void First_opening_shows_the_stored_switches_and_applies_the_stored_quality(int music, int sound, int vibration, int low, int quality)
    {
        using var s = OpenSettings(st => { st.SetInt("Music", music); st.SetInt("Sound", sound); st.SetInt("Vibration", vibration); st.SetInt("LowGraphic", low); });
        // All four keys are inverted: a stored 0 shows "On" and a 1 shows "Off". The row 1, 0, 1,
        // 0 therefore reads Off, On, Off, On and keeps level 4, since only the last key affects
        // quality.
        Assert.Equal(new[] { music, sound, vibration, low }.Select(v => v == 0 ? "On" : "Off"), Pictures(s));
        Assert.Equal(quality, s.Scene.Quality.Level);
    }

    /// <summary>
    /// The index is the switch's place in the array that Pictures returns.
    /// </summary>
    [Theory]
    [InlineData("Music", 0)]
    [InlineData("Sound", 1)]
    [InlineData("Vibration", 2)]
    public void A_switch_flips_only_its_own_inverted_key_and_picture(string key, int index)
    {
        using var s = OpenSettings();
        Action tap = key switch
        {
            "Music" => s.Settings.MusicOnOffButtonClick,
            "Sound" => s.Settings.SoundonoffButtonclick,
            _ => s.Settings.VibrationonoffButtonclick,
        };
        var keys = new[] { "Music", "Sound", "Vibration", "LowGraphic" };
        tap();
        // Comparing the whole list catches a tap that also writes a neighbour's key. The second
        // tap must bring everything back to 0 and "On".
        Assert.Equal(keys.Select(k => k == key ? 1 : 0), keys.Select(s.Int));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == index ? "Off" : "On"), Pictures(s));
        // Level 4 was applied on opening, and these three switches must leave it alone.
        Assert.Equal(4, s.Scene.Quality.Level);
        tap();
        Assert.All(keys, k => Assert.Equal(0, s.Int(k)));
        Assert.All(Pictures(s), p => Assert.Equal("On", p));
    }

    [Fact]
    public void Sound_off_silences_the_cues()
    {
        using var s = OpenSettings();
        s.Settings.SoundonoffButtonclick();
        // Cleared after the switch is tapped, so that only lines logged from here on are examined.
        s.Scene.Log.Clear();
        SoundManager._soundManager!.ButtonClick();
        Assert.DoesNotContain(s.Scene.Log.Lines, l => l.Text == "sound ButtonClick");
        // Switching back on must make the same call log its line again. Without this half, a cue
        // that never logs would pass the test.
        s.Settings.SoundonoffButtonclick();
        SoundManager._soundManager.ButtonClick();
        Assert.Contains(s.Scene.Log.Lines, l => l.Text == "sound ButtonClick");
    }

    [Fact]
    public void Low_graphics_switch_applies_the_same_levels_as_the_next_start_would()
    {
        using var s = OpenSettings();
        s.Settings.LowGraphicsonoffButtonclick();
        // The key, the picture and the live level are compared together, right after the tap and
        // with no frame between.
        Assert.Equal((1, "Off", 1), (s.Int("LowGraphic"), s.Settings.LowGraphicOnOff!.Sprite, s.Scene.Quality.Level));
        s.Settings.LowGraphicsonoffButtonclick();
        Assert.Equal((0, "On", 4), (s.Int("LowGraphic"), s.Settings.LowGraphicOnOff.Sprite, s.Scene.Quality.Level));

        // switched to low and restarted: the new run applies the level the switch did
        s.Settings.LowGraphicsonoffButtonclick();
        int chosen = s.Scene.Quality.Level;
        // Only the LowGraphic value is carried over. The helper sets the new scene to level 2
        // before opening the panel, so the matching level comes from the stored value and not from
        // the first scene.
        using var next = OpenSettings(st => st.SetInt("LowGraphic", s.Int("LowGraphic")));
        Assert.Equal(chosen, next.Scene.Quality.Level);
    }

    [Fact]
    public void Close_returns_home_half_a_second_after_the_tap()
    {
        using var s = OpenSettings();
        s.Settings.SettingCloseButtonCLick();
        // Still shown at 0.4 s and gone by 0.6 s, which brackets the half second without depending
        // on the exact frame.
        s.Seconds(0.4f);
        Assert.True(ScreensFixture.Shown(s.Ui.SettingPanel));
        s.Seconds(0.2f);
        Assert.False(ScreensFixture.Shown(s.Ui.SettingPanel));
        Assert.True(ScreensFixture.Shown(s.Ui.HomePanel));
    }
}

public class BackgroundFitTests
{
    private static (Scene scene, GameObject bg, Camera cam) FitScene(int w, int h, Vector2 spriteSize)
    {
        var scene = new Scene();
        scene.Screen.Width = w;
        scene.Screen.Height = h;
        var cam = scene.CreateObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var bg = scene.CreateObject("Bg", null);
        // The object stays inactive until the sprite, its size and the fitting component are in
        // place, so activation finds everything it needs. The screen size and camera must be set
        // earlier for the same reason.
        bg.SetActive(false);
        bg.AddComponent(new SpriteRenderer { Sprite = "Dungeon", Size = spriteSize });
        bg.AddComponent<SetBgWithResution>();
        bg.SetActive(true);
        return (scene, bg, cam);
    }

    /// <summary>
    /// With orthographic size 5 the view is 10 high and 10 × w / h wide. The scale is the larger of
    /// view width / sprite width and view height / sprite height. For 1080 × 1920 the view is 5.625
    /// wide, so 5.625 / 10 = 0.5625 beats 10 / 20 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 10f, 20f, 0.5625f)]   // the width fits, the top and bottom overhang
    [InlineData(1920, 1080, 10f, 20f, 1.7777778f)] // a wide window: the width fits, far more overhangs
    [InlineData(540, 960, 5.625f, 10f, 1f)]        // the phone shape the art was made for fits exactly
    [InlineData(540, 960, 20f, 10f, 1f)]           // a wide sprite in a tall window: the height fits
    [InlineData(360, 640, 5.625f, 10f, 1f)]
    public void The_background_covers_the_cameras_view_keeping_its_proportions(int w, int h, float sx, float sy, float scale)
    {
        var (_, bg, cam) = FitScene(w, h, new Vector2(sx, sy));
        Assert.Equal(scale, bg.LocalScale.X, 5);
        Assert.Equal(scale, bg.LocalScale.Y, 5);
        var shown = new Vector2(sx, sy) * bg.LocalScale;
        // The small tolerance absorbs float rounding where the sprite matches the view exactly.
        Assert.True(shown.X >= cam.ViewWidth - 1e-4f && shown.Y >= cam.ViewHeight - 1e-4f, $"{shown} does not cover {cam.ViewSize}");
    }

    [Fact]
    public void A_resized_window_is_refitted()
    {
        var (scene, bg, _) = FitScene(1080, 1920, new Vector2(10, 20));
        scene.Screen.Width = 1920;
        scene.Screen.Height = 1080;
        // One frame must be enough to notice the new size. The scale was 0.5625 before it, so the
        // values below cannot be left over from the first fit.
        scene.Frame(1f / 60f);
        Assert.Equal(1.7777778f, bg.LocalScale.X, 5);
        Assert.Equal(1.7777778f, bg.LocalScale.Y, 5);
    }
}
