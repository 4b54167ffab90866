using RectangleF = System.Drawing.RectangleF;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PinQuest.Platform;

/// <summary>Draws the stand-in ads over everything else, only when a window is open.</summary>
internal sealed class AdsOverlay : SceneSystem
{
    private readonly AdsService _ads;
    public AdsOverlay(AdsService ads) => _ads = ads;
    public override int Order => 10_000;

    private static readonly RColor Dim = new(8, 10, 18, 225);
    private static readonly RColor Card = new(246, 247, 251, 255);
    private static readonly RColor Ink = new(36, 40, 52, 255);
    private static readonly RColor Muted = new(110, 116, 132, 255);
    private static readonly RColor Badge = new(250, 196, 45, 255);
    private static readonly RColor Accent = new(66, 133, 244, 255);

    public override void RenderUi()
    {
        if (!_ads.Windowed || !Raylib.IsWindowReady()) return;
        foreach (var b in _ads.Banners) if (b.IsShown) DrawBanner(_ads.BannerRect(b));
        if (_ads.Showing is { } ad) DrawFullScreen(ad);
    }

    private static Rectangle R(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    private void DrawBanner(RectangleF r)
    {
        float s = _ads.UnitScale;
        Raylib.DrawRectangleRec(R(r), Card);
        Raylib.DrawRectangleLinesEx(R(r), MathF.Max(1, s), new RColor(200, 204, 214, 255));
        var badge = new Rectangle(r.X + 6 * s, r.Y + 6 * s, 22 * s, 14 * s);
        Raylib.DrawRectangleRounded(badge, 0.3f, 4, Badge);
        Text("Ad", badge.X + badge.Width / 2, badge.Y + badge.Height / 2, (int)(10 * s), Ink);
        Text("Advertisement", r.X + r.Width / 2, r.Y + r.Height / 2, (int)(16 * s), Muted);
    }

    private void DrawFullScreen(FullScreenAd ad)
    {
        float s = _ads.UnitScale;
        int w = _ads.Scene.Screen.Width, h = _ads.Scene.Screen.Height;
        Raylib.DrawRectangle(0, 0, w, h, Dim);
        var card = new Rectangle(w * 0.1f, h * 0.22f, w * 0.8f, h * 0.5f);
        Raylib.DrawRectangleRounded(card, 0.06f, 8, Card);
        var stripe = new Rectangle(card.X, card.Y, card.Width, 8 * s);
        Raylib.DrawRectangleRec(stripe, Accent);
        float cx = card.X + card.Width / 2;
        Text("Advertisement", cx, card.Y + card.Height * 0.22f, (int)(26 * s), Ink);
        if (ad is RewardedAd r)
        {
            string line = r.RewardEarned ? "Reward earned" : $"Reward in {(int)MathF.Ceiling(r.Remaining)} s";
            Text(line, cx, card.Y + card.Height * 0.5f, (int)(20 * s), r.RewardEarned ? Accent : Ink);
            // progress of the countdown
            float total = MathF.Max(0.001f, _ads.RewardSeconds);
            float done = r.RewardEarned ? 1 : 1 - r.Remaining / total;
            var bar = new Rectangle(card.X + card.Width * 0.15f, card.Y + card.Height * 0.65f, card.Width * 0.7f, 8 * s);
            Raylib.DrawRectangleRounded(bar, 1f, 6, new RColor(220, 224, 232, 255));
            Raylib.DrawRectangleRounded(bar with { Width = bar.Width * done }, 1f, 6, Accent);
            if (!r.RewardEarned) Text("Close now and there is no reward", cx, card.Y + card.Height * 0.8f, (int)(13 * s), Muted);
        }
        else Text("Close it to go back to the game", cx, card.Y + card.Height * 0.55f, (int)(15 * s), Muted);

        var c = _ads.CloseButtonRect;
        var centre = new System.Numerics.Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
        Raylib.DrawCircleV(centre, c.Width / 2, new RColor(250, 250, 252, 235));
        float k = c.Width * 0.2f, th = MathF.Max(2, 3 * s);
        Raylib.DrawLineEx(centre + new System.Numerics.Vector2(-k, -k), centre + new System.Numerics.Vector2(k, k), th, Ink);
        Raylib.DrawLineEx(centre + new System.Numerics.Vector2(-k, k), centre + new System.Numerics.Vector2(k, -k), th, Ink);
    }

    private static void Text(string text, float cx, float cy, int size, RColor color)
    {
        size = Math.Max(8, size);
        int tw = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (int)(cx - tw / 2f), (int)(cy - size / 2f), size, color);
    }
}
