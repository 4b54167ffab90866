/*
 * Draws the ad slots into the draw list it is handed and keeps no state of its own between frames.
 * HouseAds installs an instance as the scene's ad art in Awake, and that component supplies both
 * the current advert and the scene that pictures are resolved from. What a full-screen card says
 * comes from the ad's own progress and from the reward name AdsMob recorded when the ad was shown.
 * Later calls paint over earlier ones, so the order of drawing matters. Lengths are multiplied by
 * u, which turns reference units into the list's pixels.
 */
using System.Drawing;
using System.Numerics;
using PinQuest.Platform;
using PinQuest.Platform.Graphics;
using Color = PinQuest.Platform.Color;

namespace PinQuest.Game;

/// <summary>
/// The ad slots drawn in the game's own look: the banner as a small panel with the current house advert, the
/// full-screen stand-ins as the game's panel and ribbon with what the reward is, a countdown until it is earned and a
/// close button that says whether closing now gives the reward up. Sizes are in reference units (a 360 × 640 phone).
/// </summary>
public sealed class HouseAdArt(HouseAds ads) : IAdArt
{
    /// <summary>
    /// HouseAds.OnDestroy compares this with itself, so it takes down only the art it installed.
    /// </summary>
    public HouseAds Ads { get; } = ads;

    private static readonly Color Navy = Color.Parse("#1E2233");
    private static readonly Color PanelBlue = Color.Parse("#3A3F8F");
    private static readonly Color Gold = Color.Parse("#FFD54A");
    private static readonly Color White = Color.Parse("#FFFFFF");
    private static readonly Color Cream = Color.Parse("#FFF3B0");
    private static readonly Color Dim = Color.Parse("#101422E0");
    private static readonly Color Red = Color.Parse("#D9434B");
    private static readonly Color Green = Color.Parse("#3DBB5C");
    private static readonly Color Blue = Color.Parse("#3C8CE7");

    /// <summary>Picture, words and what closing early loses, per reward.</summary>
    public static (string picture, string text, string lost) Describe(string? reward) => reward switch
    {
        AdsMob.RewardGetHeart => ("ui/icon/heart_full", "+1 HEART", "NO HEART"),
        AdsMob.RewardGet2xCoin => ("ui/icon/coin", "+" + ScreenText.Number(GameWinPanel.DoubleCoinBonus) + " COINS", "NO COINS"),
        AdsMob.RewardSkipLevel => ("ui/icon/next", "SKIP THIS LEVEL", "NO SKIP"),
        _ => ("ui/icon/video", "A REWARD", "NO REWARD"),
    };

    /// <summary>The words on the close button: whether closing now forfeits the reward.</summary>
    public static string CloseText(FullScreenAd ad, string? reward) =>
        ad is RewardedAd { RewardEarned: false } ? "CLOSE: " + Describe(reward).lost : "CLOSE";

    /// <summary>
    /// Null when there is no AdsMob or it has recorded no reward; Describe then falls to its last
    /// arm, "A REWARD" and "NO REWARD".
    /// </summary>
    private static string? Reward => AdsMob._Admob?.ShowingReward;

    public void DrawBanner(DrawList list, BannerView banner, RectangleF r, float u)
    {
        var ad = Ads.Current;
        list.Rect(r, Navy, 10 * u);
        var inner = Inset(r, 2 * u);
        list.Rect(inner, PanelBlue, 8 * u);
        list.Rect(inner, Gold, 8 * u, 2 * u);
        // Leaves 5u above and below the picture. In a banner 50u high the picture box is 52u by
        // 40u, and the text starts 68u from the left edge; without a picture it starts at 8u.
        float pic = r.Height - 10 * u;
        float x = r.X + 8 * u;
        if (Picture(ad.Picture) is { } art)
        {
            DrawFitted(list, art, new RectangleF(x, r.Y + 5 * u, pic * 1.3f, pic));
            x += pic * 1.3f + 8 * u;
        }
        // Keeps the text off the "AD" chip, which begins 26u from the right edge, with a 4u gap
        // between them.
        float right = r.Right - 30 * u;
        var textBox = new RectangleF(x, r.Y, right - x, r.Height);
        OutlinedText(list, ad.Title, new Vector2(textBox.X, r.Y + r.Height * 0.30f), Fit(list, ad.Title, 15 * u, textBox.Width, true), Gold, u, left: true);
        OutlinedText(list, ad.Line, new Vector2(textBox.X, r.Y + r.Height * 0.68f), Fit(list, ad.Line, 12 * u, textBox.Width, true), White, u, left: true);
        // it is still the ad slot: say so, small
        var chip = new RectangleF(r.Right - 26 * u, r.Y + 6 * u, 20 * u, 12 * u);
        list.Rect(chip, Gold, 4 * u);
        list.TextCentred("AD", Centre(chip), 9 * u, Navy, bold: true);
    }

    public void DrawFullScreen(DrawList list, FullScreenAd ad, RectangleF window, float u)
    {
        list.Rect(window, Dim);
        // On a 360u by 640u window both caps win over the percentages (309.6u and 460.8u), giving
        // a card of 300u by 400u.
        float w = MathF.Min(window.Width * 0.86f, 300 * u), h = MathF.Min(window.Height * 0.72f, 400 * u);
        // Centred at 52% of the height rather than half, because the ribbon sticks out 28u above
        // the card.
        var card = new RectangleF(window.X + (window.Width - w) / 2, window.Y + window.Height * 0.52f - h / 2, w, h);
        float cx = card.X + card.Width / 2;
        if (Picture("ui/panel") is { } panel) list.Sprite(panel, Centre(card), new Vector2(card.Width, card.Height), White);
        else list.Rect(card, PanelBlue, 16 * u);
        var ribbon = new RectangleF(card.X - 12 * u, card.Y - 28 * u, card.Width + 24 * u, 56 * u);
        if (Picture("ui/ribbon") is { } rib) list.Sprite(rib, Centre(ribbon), new Vector2(ribbon.Width, ribbon.Height), White);
        bool rewarded = ad is RewardedAd;
        OutlinedText(list, rewarded ? "WATCH FOR A REWARD" : "MEANWHILE IN PINQUEST", Centre(ribbon) - new Vector2(0, 3 * u),
            Fit(list, rewarded ? "WATCH FOR A REWARD" : "MEANWHILE IN PINQUEST", 17 * u, ribbon.Width * 0.7f, true), White, u);

        var house = Ads.Current;
        if (ad is RewardedAd r)
        {
            var (picture, text, _) = Describe(Reward);
            if (Picture(picture) is { } icon) DrawFitted(list, icon, new RectangleF(cx - 38 * u, card.Y + 44 * u, 76 * u, 76 * u));
            OutlinedText(list, text, new Vector2(cx, card.Y + 140 * u), Fit(list, text, 28 * u, card.Width * 0.85f, true), Gold, u);
            // Rounded up, so 0.2 s left still reads 1 s and not 0 while the reward is unearned.
            string state = r.RewardEarned ? "EARNED!" : "Yours in " + ScreenText.Number((int)MathF.Ceiling(r.Remaining)) + " s";
            OutlinedText(list, state, new Vector2(cx, card.Y + 176 * u), 17 * u, r.RewardEarned ? Cream : White, u);
            // The floor keeps the division below valid when the reward time is zero.
            float total = MathF.Max(0.001f, ad.Service.RewardSeconds);
            // An earned reward fills the bar whatever time remains; otherwise 4 s left of 10 gives
            // 0.6.
            float done = r.RewardEarned ? 1 : Math.Clamp(1 - r.Remaining / total, 0, 1);
            var bar = new RectangleF(card.X + card.Width * 0.14f, card.Y + 198 * u, card.Width * 0.72f, 12 * u);
            list.Rect(bar, Navy, 6 * u);
            // Never narrower than it is high, so the rounded ends keep their shape: on a 300u card
            // the bar is 216u long and its fill starts at 12u.
            if (done > 0) list.Rect(bar with { Width = MathF.Max(bar.Height, bar.Width * done) }, Gold, 6 * u);
            DrawHouse(list, house, new RectangleF(card.X + 18 * u, card.Y + 226 * u, card.Width - 36 * u, card.Height - 246 * u), u, small: true);
        }
        else DrawHouse(list, house, new RectangleF(card.X + 18 * u, card.Y + 40 * u, card.Width - 36 * u, card.Height - 60 * u), u, small: false);
    }

    /// <summary>
    /// Not multiplied by u, unlike the other sizes here, so the caller has to scale it. The wider
    /// value goes with the longer "CLOSE: ..." label and must follow the same condition as
    /// CloseText.
    /// </summary>
    public float CloseButtonWidth(FullScreenAd ad) => ad is RewardedAd { RewardEarned: false } ? 150 : 96;

    public void DrawCloseButton(DrawList list, FullScreenAd ad, RectangleF rect, float u)
    {
        // Red while closing forfeits the reward, green once it is earned, blue for an ad that
        // carries none.
        var face = ad is RewardedAd { RewardEarned: false } ? Red : ad is RewardedAd ? Green : Blue;
        float radius = rect.Height / 2;
        // Drawn first and 3u lower, so only a darker lip shows beneath the face.
        list.Rect(rect with { Y = rect.Y + 3 * u }, Shade(face), radius);
        list.Rect(rect, face, radius);
        list.Rect(rect, Navy, radius, 2 * u);
        string text = CloseText(ad, Reward);
        OutlinedText(list, text, Centre(rect), Fit(list, text, 13 * u, rect.Width - 16 * u, true), White, u);
    }

    /// <summary>A house advert in a box: its picture above, its words below.</summary>
    private void DrawHouse(DrawList list, HouseAd house, RectangleF box, float u, bool small)
    {
        list.Rect(box, Navy.WithAlpha(0.55f), 12 * u);
        float cx = box.X + box.Width / 2;
        // On a 400u card the small box is 154u high and the picture gets 77u; the large box is
        // 340u high and the 150u cap applies.
        float picH = MathF.Min(box.Height * (small ? 0.5f : 0.58f), (small ? 80 : 150) * u);
        if (Picture(house.Picture) is { } art) DrawFitted(list, art, new RectangleF(box.X + 10 * u, box.Y + 8 * u, box.Width - 20 * u, picH));
        // Counts the picture's height even when there is no picture, so the words stay in the same
        // place.
        float y = box.Y + 8 * u + picH + (small ? 14 * u : 24 * u);
        // In the 340u box this moves the title from 182u down to 210.8u.
        if (!small) y = MathF.Max(y, box.Y + box.Height * 0.62f);
        OutlinedText(list, house.Title, new Vector2(cx, y), Fit(list, house.Title, (small ? 16 : 24) * u, box.Width - 16 * u, true), Gold, u);
        OutlinedText(list, house.Line, new Vector2(cx, y + (small ? 20 : 32) * u), Fit(list, house.Line, (small ? 12 : 15) * u, box.Width - 16 * u, true), White, u);
    }

    // ---------------- drawing helpers ----------------

    private ArtSprite? Picture(string? name) => name == null ? null : Ads.Scene.Sprites.Resolve(name);

    private static void DrawFitted(DrawList list, ArtSprite art, RectangleF box)
    {
        // The smaller ratio keeps the proportions and may enlarge: 100 by 50 art in a 52 by 40 box
        // becomes 52 by 26. The tiny minimum avoids dividing by a zero size.
        float k = MathF.Min(box.Width / MathF.Max(1e-4f, art.Size.X), box.Height / MathF.Max(1e-4f, art.Size.Y));
        list.Sprite(art, Centre(box), art.Size * k, White);
    }

    /// <summary>Bold text with the game's dark outline, centred on a point or starting at it.</summary>
    private static void OutlinedText(DrawList list, string text, Vector2 at, float px, Color color, float u, bool left = false)
    {
        // Measured in bold because the text is drawn bold; callers that use Fit pass true for the
        // same reason.
        float w = list.MeasureText(text, px, true);
        // The given Y is the middle of the line, in the left-aligned case too.
        var topLeft = new Vector2(MathF.Round(left ? at.X : at.X - w / 2), MathF.Round(at.Y - px / 2));
        float o = MathF.Max(1, 1.4f * u);
        for (int k = 0; k < 8; k++)
        {
            // Eight dark copies, 45 degrees apart, form the outline; the coloured text must come
            // after them to stay on top.
            float a = MathF.Tau * k / 8;
            list.Text(text, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, Navy, bold: true, width: w);
        }
        list.Text(text, topLeft, px, color, bold: true, width: w);
    }

    /// <summary>The size that fits <paramref name="text"/> in <paramref name="width"/>, at most <paramref name="px"/>.</summary>
    private static float Fit(DrawList list, string text, float px, float width, bool bold)
    {
        float w = list.MeasureText(text, px, bold);
        // Assumes width grows in step with size: text 200 wide at 15 px becomes 11.25 px for a
        // width of 150. Empty text measures zero and keeps its size, which avoids the division. At
        // the 6 px floor, long text can still run past the width.
        return w <= width || w <= 0 ? px : MathF.Max(6, px * width / w);
    }

    private static RectangleF Inset(RectangleF r, float d) => new(r.X + d, r.Y + d, r.Width - 2 * d, r.Height - 2 * d);
    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
    /// <summary>
    /// Darkens the colour channels only; alpha is kept.
    /// </summary>
    private static Color Shade(Color c) => new(c.R * 0.62f, c.G * 0.62f, c.B * 0.62f, c.A);
}
