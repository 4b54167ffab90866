/*
 * Loads the shipped scene on a headless host and drives it as a player would, by taps on object
 * paths, the Escape key and simulated time, with a few direct calls to GameManager where playing a
 * level out is not the point. Results are read from three places: the labels and panels shown, the
 * preference store and the log. Start must come first, since it creates the scene behind the
 * static managers. Other tests never play but inspect the stored content, such as button bindings
 * and unlock tables, so that a broken reference fails here.
 */
using System.Reflection;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;

namespace PinQuest.App.Tests;

/// <summary>The game's own scene, as shipped in the content folder, played headless.</summary>
[Collection(GameStatics.Name)]
public class ShippedSceneTests
{
    private static readonly string Content = Launcher.ContentFolder(null);

    /// <summary>
    /// A test passes its own store to set progress before the scene loads or to read it afterwards;
    /// otherwise it gets an empty one. Two frames run before the host is handed over.
    /// </summary>
    private static HeadlessHost Start(MemoryPreferenceStore? store = null)
    {
        var host = HeadlessHost.FromContent(Content, store: store ?? new MemoryPreferenceStore(), components: GameComponents.Registry);
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// Find passes over inactive objects, so a closed panel fails here just as a missing one does.
    /// FindIncludingInactive is the call for objects that may be hidden.
    /// </summary>
    private static GameObject Shown(HeadlessHost host, string path) =>
        host.Scene.Find(path) ?? throw new Xunit.Sdk.XunitException($"'{path}' is not shown");

    private static string Text(HeadlessHost host, string path) =>
        Shown(host, path).GetComponent<Label>()?.Text ?? throw new Xunit.Sdk.XunitException($"'{path}' has no label");

    /// <summary>
    /// Takes in the templates beside the scene's own roots, so that buttons which exist only in a
    /// template are checked too.
    /// </summary>
    private static IEnumerable<GameObject> Everything(Scene scene) =>
        scene.Roots.SelectMany(r => r.SelfAndDescendants())
            .Concat(scene.Templates.Values.SelectMany(t => t.SelfAndDescendants()));

    [Fact]
    public void The_scene_loads_without_a_warning_and_opens_on_the_home_screen()
    {
        var host = Start();
        host.Seconds(1);

        // Whatever is logged above or beside Info counts, so a new warning during the first second
        // fails the test with its text.
        var said = host.LogLines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList();
        Assert.Empty(said);
        var ui = UIManager._instance!;
        // Reflection picks up the public GameObject fields of UIManager, so a panel field added
        // there is checked without a change here.
        var panels = typeof(UIManager).GetFields().Where(f => f.FieldType == typeof(GameObject))
            .Select(f => (f.Name, (GameObject?)f.GetValue(ui))).ToList();
        Assert.All(panels, p => Assert.True(p.Item2 != null, $"UIManager.{p.Name} is not set"));
        Assert.Equal(new[] { nameof(UIManager.HomePanel) }, panels.Where(p => p.Item2!.ActiveSelf).Select(p => p.Name));
        Assert.Equal(5, GameManager._instance!.LevelModes.Count);
        Assert.Equal("LEVEL 1", Text(host, "Canvas/HomePanel/Play/Level"));
    }

    [Fact]
    public void The_mode_tables_open_each_side_mode_at_its_campaign_level_and_grow_later()
    {
        Start();
        var gm = GameManager._instance!;
        int campaign = gm.LevelModes[0].ChildCount;
        for (int m = 1; m <= 4; m++)
        {
            var table = gm.UnlockTable(m);
            // a row applies when the player moves on from that campaign level; the last one ends the campaign instead
            Assert.All(table, row => Assert.InRange(row.WhenLevelOpen, 1, campaign - 1));
            // Mode 1 is left out because the mode before it is the campaign, which the loop does
            // not cover.
            if (m > 1) Assert.True(table[0].WhenLevelOpen > gm.UnlockTable(m - 1)[0].WhenLevelOpen, $"mode {m} opens before mode {m - 1}");
            Assert.True(table.Count > 1, $"mode {m} never grows");
            // Zip pairs each row with the next one: three rows give two pairs, and both columns
            // must rise in each.
            Assert.All(table.Zip(table.Skip(1)), p =>
            {
                Assert.True(p.Second.WhenLevelOpen > p.First.WhenLevelOpen);
                Assert.True(p.Second.HowMamyLevelOpen > p.First.HowMamyLevelOpen);
            });
            // a row may not open more levels than the mode holds
            Assert.True(table[^1].HowMamyLevelOpen <= gm.LevelModes[m].ChildCount, $"mode {m} opens levels it does not have");
        }
        // Levels are stored hidden because starting one only has to show it; a level stored active
        // would appear together with the chosen one.
        Assert.All(gm.LevelModes, t => Assert.All(t.Children, level => Assert.False(level.ActiveSelf, $"{level.Path} is stored shown")));
        // 1800 seconds are the 30 minutes from which the out-of-hearts timer counts down.
        Assert.Equal(1800, time_test._timeTest!.Seconds);
    }

    [Fact]
    public void Home_to_a_won_campaign_level_and_on_keeps_every_progress_key_across_a_reload()
    {
        var store = new MemoryPreferenceStore();
        var host = Start(store);

        host.Tap("@Canvas/HomePanel/Play").Seconds(0.5f);
        Assert.Equal("LEVEL 1", Text(host, "Canvas/GamePlayPanel/Top/Level"));
        Assert.Null(host.Scene.Find("Canvas/HomePanel"));
        var level = GameManager._instance!.CurrentOpenLevelMode!;
        Assert.True(level.GetChild(0).ActiveSelf);
        // Single also proves that no other level of the mode is active.
        Assert.Equal("Level1", level.Children.Single(c => c.ActiveSelf).Name);

        GameManager._instance.LevelCompleted();
        // Both conditions are needed: the coin effect is also absent before it has been shown, so
        // its absence alone does not prove that the coins arrived.
        Assert.True(host.RunUntil(() => host.Scene.Find("Canvas/GameWInPanel/CoinCollect") == null
                                        && store.GetInt(Keys.Coins) > 0, 5), "the coins never arrived");
        // The text "40" expected on the home screen below is this same total, so a change to
        // CoinValue has to be carried over there.
        Assert.Equal(10 * CoinCollectEffect.CoinValue, store.GetInt(Keys.Coins));

        host.Tap("@Canvas/GameWInPanel/BG/Next").Seconds(0.5f);
        Assert.Null(host.Scene.Find("Canvas/GameWInPanel"));
        Assert.Equal("LEVEL 2", Text(host, "Canvas/GamePlayPanel/Top/Level"));
        // Both keys hold indexes from 0, so 1 stands for the second level, the one labelled LEVEL
        // 2.
        Assert.Equal(1, store.GetInt(Keys.Of(Keys.CurrentOpenLevel, 0)));
        Assert.Equal(1, store.GetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, 0)));

        // Each key is read both as a number and as text, since its type is not known here.
        // Distinct keeps ToDictionary from throwing should a key be listed more than once.
        var before = store.Keys.Distinct().ToDictionary(k => k, k => (store.GetInt(k), store.GetString(k, "")));
        // Reloads the scene. What follows looks objects up by path again and does not use those
        // fetched before the reload.
        GameManager._instance!.ResetButtonCilck();
        host.Frames(3);

        Assert.Equal(before, store.Keys.Distinct().ToDictionary(k => k, k => (store.GetInt(k), store.GetString(k, ""))));
        Assert.Equal("40", Text(host, "Canvas/HomePanel/Top/Coins/Text"));
        Assert.Equal("LEVEL 2", Text(host, "Canvas/HomePanel/Play/Level"));
        Assert.Null(host.Scene.Find("Canvas/GamePlayPanel"));

        host.Tap("@Canvas/HomePanel/Play").Seconds(0.5f);
        Assert.Equal("LEVEL 2", Text(host, "Canvas/GamePlayPanel/Top/Level"));
        Assert.Empty(host.LogLines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text));
    }

    [Fact]
    public void Every_button_calls_an_operation_that_exists_and_all_but_the_level_buttons_click()
    {
        var host = Start();
        var scene = host.Scene;
        var sound = scene.Find("SoundManager")!;
        var buttons = Everything(scene).Select(o => (o, b: o.GetComponent<Button>())).Where(p => p.b != null).ToList();
        // Guards against an empty pass: if the search found few or no buttons, the loop below
        // would report no faults.
        Assert.True(buttons.Count > 100, $"only {buttons.Count} buttons found");

        var faults = new List<string>();
        foreach (var (o, b) in buttons)
        {
            foreach (var call in b!.OnClick)
                if (!Resolves(call, o)) faults.Add($"{o.Path}: '{call.Call}' has nothing to call");
            bool level = o.GetComponent<IsLevelOpen>() != null;
            bool clicks = b.OnClick.Any(c => c.Target == sound && c.Call == "SoundManager.ButtonClick");
            // The two flags must differ. A level button bound to the click cue would sound twice,
            // and another button without it would be silent, so equal flags are a fault either
            // way.
            if (level == clicks) faults.Add($"{o.Path}: {(level ? "a level button clicks twice" : "no click cue")}");
            if (b.PressedScale != 0.95f) faults.Add($"{o.Path}: presses to {b.PressedScale}");
        }
        // Page scrollers hold bindings as well, run on release, and these need a target just as
        // button clicks do.
        foreach (var o in Everything(scene))
            if (o.GetComponent<PageScroller>() is { } s)
                foreach (var call in s.OnRelease)
                    if (!Resolves(call, o)) faults.Add($"{o.Path}: page turn '{call.Call}' has nothing to call");
        Assert.Empty(faults);
    }

    /// <summary>
    /// Tells whether a binding leads to a real method. A call such as "SoundManager.ButtonClick" is
    /// split at its last dot into component and method; without a target, the object holding the
    /// binding is searched.
    /// </summary>
    private static bool Resolves(CallBinding call, GameObject self)
    {
        var target = call.Target ?? self;
        int dot = call.Call.LastIndexOf('.');
        // Turns away a name without a dot (-1) and one that starts with its only dot (0), as
        // neither names a component.
        if (dot <= 0) return false;
        string type = call.Call[..dot], method = call.Call[(dot + 1)..];
        // A component matches by its class name or by the name its content attribute gives it, and
        // it must also have the method.
        return target.Components.Any(c =>
            (c.GetType().Name == type || c.GetType().GetCustomAttribute<ContentComponentAttribute>()?.Name == type)
            && CallBinding.FindMethod(c.GetType(), method) != null);
    }

    public static TheoryData<int, int, string> LevelButtons => new()
    {
        // highest open index, button, expected look; below 0 counts from the mode's last level (-1: its last)
        { 1, 1, "open" }, { 1, 2, "last" }, { 1, 3, "locked" }, { 0, -1, "locked" }, { -1, -1, "last" },
    };

    [Theory]
    [MemberData(nameof(LevelButtons))]
    public void The_level_select_shows_each_button_open_last_or_locked(int open, int number, string look)
    {
        int levels = ShippedLevelsTests.Levels(ShippedLevelsTests.ShippedContent()).Count(l => l.Mode == 3);
        // The two negatives resolve differently, as open is an index from 0 and number counts from
        // 1: with 20 levels, open -1 becomes 19 and button -1 becomes 20, which are the same
        // level.
        if (open < 0) open += levels;
        if (number < 0) number += levels + 1;
        var store = new MemoryPreferenceStore();
        store.SetInt(Keys.Of(Keys.IslevelModeOpen, 3), 1);
        store.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, 3), open);
        var host = Start(store);

        host.Tap("@Canvas/HomePanel/LevelMode/Mode3").Seconds(0.5f);
        var grid = Shown(host, "Canvas/LevelSelectPanel/Grids/Mode3");
        // Objects other than level buttons could bear the same number as their name, so the
        // IsLevelOpen component is required too.
        var button = grid.SelfAndDescendants().Single(o => o.Name == number.ToString(System.Globalization.CultureInfo.InvariantCulture) && o.GetComponent<IsLevelOpen>() != null);
        bool locked = button.GetChild(1).ActiveSelf;
        string sprite = button.GetComponent<Image>()!.Sprite!;
        // The lock is judged first, so a locked button counts as locked whatever tile it shows.
        // The tile only tells the last open level from the earlier ones.
        Assert.Equal(look, locked ? "locked" : sprite == "ui/level_tile_last" ? "last" : "open");
        Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), button.GetChild(0).GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_level_select_arrows_wrap_and_the_dots_follow_the_page()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Keys.Of(Keys.IslevelModeOpen, 1), 1);
        var host = Start(store);
        host.Tap("@Canvas/HomePanel/LevelMode/Mode1").Seconds(0.5f);
        var scroll = Shown(host, "Canvas/LevelSelectPanel/Grids/Mode1/Scroll").GetComponent<PageScroller>()!;
        // Turns the row of dots into text, one sign per page: the second of three pages reads
        // "○●○".
        string Dots() => string.Concat(Shown(host, "Canvas/LevelSelectPanel/Grids/Mode1/Dots").Children
            .Select(d => d.GetComponent<Image>()!.Sprite == "ui/page_dot_on" ? '●' : '○'));

        // a page per twelve levels of the mode; one page has no arrows to turn it
        int pages = (GameManager._instance!.LevelModes[1].ChildCount + 11) / 12;
        if (pages == 1)
        {
            Assert.Equal("●", Dots());
            Assert.Null(host.Scene.Find("Canvas/LevelSelectPanel/Grids/Mode1/Arrows"));
            return;
        }
        string Lit(int page) => string.Concat(Enumerable.Range(0, pages).Select(p => p == page ? '●' : '○'));
        Assert.Equal(Lit(0), Dots());
        // Turning left from the first page must land on the last, and turning right from there on
        // the first again. The half second lets each turn finish before the page is read.
        host.Tap("@Canvas/LevelSelectPanel/Grids/Mode1/Arrows/Left").Seconds(0.5f);
        Assert.Equal((pages - 1, Lit(pages - 1)), (scroll.CurrentPage, Dots()));
        host.Tap("@Canvas/LevelSelectPanel/Grids/Mode1/Arrows/Right").Seconds(0.5f);
        Assert.Equal((0, Lit(0)), (scroll.CurrentPage, Dots()));
    }

    public static TheoryData<string[], string, string> EscapeCases => new()
    {
        // taps that open a screen, the panel Esc closes, the panel then on top
        { new[] { "@Canvas/HomePanel/Top/Settings" }, "SettingPanel", "HomePanel" },
        { new[] { "@Canvas/HomePanel/LevelMode/Mode4" }, "BlockModePanel", "HomePanel" },
        { new[] { "@Canvas/HomePanel/Top/Avatar" }, "ShopPanel", "HomePanel" },
        { new[] { "@Canvas/HomePanel/Play", "@Canvas/GamePlayPanel/Top/Pause" }, "PausePanel", "GamePlayPanel" },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void Escape_closes_the_screen_on_top(string[] taps, string closes, string then)
    {
        var host = Start();
        // Each tap gets its own wait, because a later path may lie on a panel that the tap before
        // it opens, as with Play and then Pause.
        foreach (var t in taps) host.Tap(t).Seconds(0.6f);
        Assert.Equal(closes, BackKey.TopPanel()?.Name);

        host.Key("Escape").Seconds(0.6f);

        // The closed panel is inactive, so the plain Find would return null here.
        Assert.False(host.Scene.FindIncludingInactive("Canvas/" + closes)!.ActiveSelf);
        Assert.Equal(then, BackKey.TopPanel()?.Name);
        // Matters above all for the pause row: closing the panel must leave the game running at
        // normal speed.
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void The_out_of_hearts_panel_counts_down_after_the_last_heart_is_lost()
    {
        var store = new MemoryPreferenceStore();
        // A single heart, stored before the scene loads, makes the one GameOver below the loss
        // that empties the count.
        store.SetInt(Keys.PlayerHelth, 1);
        var host = Start(store);
        host.Tap("@Canvas/HomePanel/Play").Seconds(0.5f);

        GameManager._instance!.GameOver();
        host.Seconds(2.5f);

        Assert.Equal("OutOfHeatPanel", BackKey.TopPanel()?.Name);
        Assert.Equal(0, store.GetInt(Keys.PlayerHelth));
        // Accepts 0:29:50 to 0:29:59: the countdown has left 30 minutes but has run for ten
        // seconds at most, which leaves room for the delay before the panel opens.
        Assert.Matches(@"^0:29:5\d$", Text(host, "Canvas/OutOfHeatPanel/BG/Timer"));
    }

    [Fact]
    public void Buttons_sound_their_click_and_the_music_loops_on_its_own_source()
    {
        var host = Start();
        var sound = SoundManager._soundManager!;
        var audio = host.Scene.Audio;

        Assert.Equal(11, sound.Audioclips.Length);
        Assert.All(sound.Audioclips, c => Assert.True(audio.HasClip(c), $"no clip '{c}'"));
        Assert.NotNull(sound.Sounds);
        Assert.NotSame(sound.Sounds, sound.BgMusic);
        Assert.True(sound.BgMusic is { Loop: true, IsActiveAndEnabled: true } && audio.HasClip(sound.BgMusic.Clip!));
        Assert.NotEmpty(audio.PlaysOf(sound.BgMusic.Clip!));

        host.Tap("@Canvas/HomePanel/Top/Settings").Frames(2);
        // The first clip is the click cue. Exactly one play is expected, so both a silent button
        // and a doubled binding fail.
        Assert.Single(audio.PlaysOf(sound.Audioclips[0]));

        // headless there is no one to hear them: the clips played are still only definitions (nothing in this
        // test process asks for their samples), and the examples no content plays are never made
        Assert.False(audio.HasDevice);
        // Reading a clip's samples anywhere in the tests of this process could make it ready and
        // fail this check, as the clips may be shared.
        Assert.All(audio.Clips, c => Assert.False(c.IsReady, $"'{c.Name}' was made headless"));
    }

    public static TheoryData<string, string> AdButtons => new()
    {
        // the panel the button is on (opened by the steps below), the button, the reward it asks for
        { "Canvas/GamePlayPanel/Skip", AdsMob.RewardSkipLevel },
        { "Canvas/GameWInPanel/BG/DoubleCoins", AdsMob.RewardGet2xCoin },
        { "Canvas/OutOfHeatPanel/BG/GetHeart", AdsMob.RewardGetHeart },
    };

    /// <summary>
    /// Reads only the stored bindings: the button is found while its panel is hidden, nothing is
    /// tapped and no advertisement is shown. Target, call and argument must all match in one
    /// binding.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdButtons))]
    public void The_ad_buttons_ask_for_their_own_reward(string path, string reward)
    {
        var host = Start();
        var button = host.Scene.FindIncludingInactive(path)!.GetComponent<Button>()!;
        var ads = host.Scene.Find("AdsMob")!;
        Assert.Contains(button.OnClick, c => c.Target == ads && c.Call == "AdsMob.ShowRewarded" && c.Arg == reward);
    }

    [Fact]
    public void The_skip_button_of_the_hud_moves_on_once_its_advertisement_pays()
    {
        var store = new MemoryPreferenceStore();
        var host = Start(store);
        // long enough for the first rewarded ad to load
        host.Tap("@Canvas/HomePanel/Play").Seconds(2);

        host.Tap("@Canvas/GamePlayPanel/Skip");
        // IsType fails when nothing is showing as well as when another kind of advertisement is,
        // and it returns the ad so that its reward can be watched.
        var ad = Assert.IsType<RewardedAd>(host.Scene.Ads.Showing);
        Assert.True(host.RunUntil(() => ad.RewardEarned, 30), "the reward never came");
        // Order matters: the reward is earned first, then its callbacks are waited for, then two
        // frames let the game act on them, and only then is the ad closed. The two frames after
        // closing come before the progress is read.
        Assert.True(host.Scene.Ads.WaitForCallbacks(TimeSpan.FromSeconds(10)));
        host.Frames(2);
        host.Scene.Ads.CloseAd();
        host.Frames(2);

        // Index 1 is the second level: the skip has saved the step forward as well as changed the
        // label.
        Assert.Equal(1, store.GetInt(Keys.Of(Keys.CurrentOpenLevel, 0)));
        Assert.Equal("LEVEL 2", Text(host, "Canvas/GamePlayPanel/Top/Level"));
    }
}
