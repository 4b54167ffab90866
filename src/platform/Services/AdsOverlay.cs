using System.Numerics;
using PinQuest.Platform.Graphics;
using PinQuest.Platform.UI;
using RectangleF = System.Drawing.RectangleF;

namespace PinQuest.Platform;

/// <summary>
/// How an ad looks. The overlay owns where ads sit, what takes presses and the close button; the art fills the
/// banner's rectangle and the full-screen card. <paramref name="unit"/> arguments are pixels per reference unit
/// (a 360 × 640 phone screen).
/// </summary>
public interface IAdArt
{
    void DrawBanner(DrawList list, BannerView banner, RectangleF rect, float unit);
    /// <summary>The ad covering the window (everything but its close button, which the overlay draws on top).</summary>
    void DrawFullScreen(DrawList list, FullScreenAd ad, RectangleF window, float unit);

    /// <summary>Width of the close button in reference units (it grows leftwards from the corner: room for words).</summary>
    float CloseButtonWidth(FullScreenAd ad) => AdsService.CloseButtonSize;

    /// <summary>The close button over the ad, filling <paramref name="rect"/> (its hit area).</summary>
    void DrawCloseButton(DrawList list, FullScreenAd ad, RectangleF rect, float unit) => AdsOverlay.DrawCross(list, rect, unit);
}

/// <summary>The stand-in network's own look: a plain card that says "Advertisement".</summary>
public sealed class StandInAdArt : IAdArt
{
    private static readonly Color Card = Color.Parse("#F6F7FB");
    private static readonly Color Edge = Color.Parse("#C8CCD6");
    private static readonly Color Ink = Color.Parse("#242834");
    private static readonly Color Muted = Color.Parse("#6E7484");
    private static readonly Color Badge = Color.Parse("#FAC42D");
    private static readonly Color Accent = Color.Parse("#4285F4");
    private static readonly Color Dim = Color.Parse("#080A12E1");

    public void DrawBanner(DrawList list, BannerView banner, RectangleF r, float s)
    {
        list.Rect(r, Card);
        list.Rect(r, Edge, 0, MathF.Max(1, s));
        var badge = new RectangleF(r.X + 6 * s, r.Y + 6 * s, 22 * s, 14 * s);
        list.Rect(badge, Badge, 4 * s);
        list.TextCentred("Ad", Centre(badge), 10 * s, Ink, bold: true);
        list.TextCentred("Advertisement", Centre(r), 16 * s, Muted);
    }

    public void DrawFullScreen(DrawList list, FullScreenAd ad, RectangleF window, float s)
    {
        list.Rect(window, Dim);
        float w = MathF.Min(window.Width * 0.8f, 300 * s), h = MathF.Min(window.Height * 0.5f, 320 * s);
        var card = new RectangleF(window.X + (window.Width - w) / 2, window.Y + window.Height * 0.47f - h / 2, w, h);
        list.Rect(card, Card, 16 * s);
        list.Rect(card with { Height = 8 * s }, Accent);
        float cx = card.X + card.Width / 2;
        list.TextCentred("Advertisement", new Vector2(cx, card.Y + card.Height * 0.22f), 26 * s, Ink, bold: true);
        if (ad is RewardedAd r)
        {
            string line = r.RewardEarned ? "Reward earned" : $"Reward in {(int)MathF.Ceiling(r.Remaining)} s";
            list.TextCentred(line, new Vector2(cx, card.Y + card.Height * 0.5f), 20 * s, r.RewardEarned ? Accent : Ink);
            float total = MathF.Max(0.001f, ad.Service.RewardSeconds);
            float done = r.RewardEarned ? 1 : 1 - r.Remaining / total;
            var bar = new RectangleF(card.X + card.Width * 0.15f, card.Y + card.Height * 0.65f, card.Width * 0.7f, 8 * s);
            list.Rect(bar, Color.Parse("#DCE0E8"), 4 * s);
            if (done > 0) list.Rect(bar with { Width = MathF.Max(bar.Height, bar.Width * done) }, Accent, 4 * s);
            if (!r.RewardEarned) list.TextCentred("Close now and there is no reward", new Vector2(cx, card.Y + card.Height * 0.8f), 13 * s, Muted);
        }
        else list.TextCentred("Close it to go back to the game", new Vector2(cx, card.Y + card.Height * 0.55f), 15 * s, Muted);
    }

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}

/// <summary>
/// Shows the stand-in ads with the canvases: the banners docked in the UI's stack (dimmed and covered by a modal
/// panel, taking the presses that land on them otherwise), a full-screen ad and its close button over everything.
/// </summary>
internal sealed class AdsOverlay(AdsService ads) : IUiOverlay
{
    private static readonly Color CloseFace = Color.Parse("#FAFAFCEB");
    private static readonly Color CloseInk = Color.Parse("#242834");

    public bool DockedAt(Vector2 screen)
    {
        if (ads.Showing != null) return false;
        foreach (var b in ads.Banners)
            if (b.IsShown && ads.BannerRect(b).Contains(screen.X, screen.Y)) return true;
        return false;
    }

    public void DrawDocked(DrawList list)
    {
        foreach (var b in ads.Banners)
            if (b.IsShown) ads.Art.DrawBanner(list, b, ads.BannerRect(b), ads.UnitScale);
    }

    public void DrawCover(DrawList list)
    {
        if (ads.Showing is not { } ad) return;
        float s = ads.UnitScale;
        ads.Art.DrawFullScreen(list, ad, new RectangleF(0, 0, list.Width, list.Height), s);
        ads.Art.DrawCloseButton(list, ad, ads.CloseButtonRect, s);
    }

    public void Pressed(Vector2 screen)
    {
        if (ads.Showing != null) return;
        foreach (var b in ads.Banners)
            if (b.IsShown && ads.BannerRect(b).Contains(screen.X, screen.Y)) { b.Clicked(); return; }
    }

    /// <summary>The stand-in's close button: a light disc with a cross.</summary>
    internal static void DrawCross(DrawList list, RectangleF c, float s)
    {
        var centre = new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
        float r = MathF.Min(c.Width, c.Height) / 2;
        list.Disc(centre, r, CloseFace);
        float k = r * 0.4f, th = MathF.Max(2, 3 * s);
        list.Line(centre + new Vector2(-k, -k), centre + new Vector2(k, k), th, CloseInk);
        list.Line(centre + new Vector2(-k, k), centre + new Vector2(k, -k), th, CloseInk);
    }
}
