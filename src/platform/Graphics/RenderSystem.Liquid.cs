/*
 * Merges liquid drops that share a layer, order and look into one draw command. GatherLiquid, run
 * after sorting, fills each group's blobs and bounds. AddLiquid then finds a drop's group through
 * _liquidOf and emits it once.
 */
using System.Numerics;

namespace PinQuest.Platform.Graphics;

public sealed partial class RenderSystem
{
    private sealed class LiquidGroup
    {
        public readonly List<Vector4> Blobs = new();
        public Vector2 Lo, Hi;
        public Color Color, Edge;
        public bool Drawn;
    }

    private readonly Dictionary<(int Layer, int Order, LiquidLook Look), LiquidGroup> _liquid = new();
    private readonly Dictionary<LiquidRenderer, LiquidGroup> _liquidOf = new();

    /// <summary>Collects the drops of each liquid surface; false when the quality level draws drops one by one.</summary>
    private bool GatherLiquid(Camera cam, float ppu)
    {
        // Groups outlive the frame so their lists are reused; only their contents are reset.
        foreach (var g in _liquid.Values) { g.Blobs.Clear(); g.Drawn = false; }
        _liquidOf.Clear();
        if (!Scene.Quality.LiquidSurfaces) return false;
        foreach (var r in _sorted)
        {
            if (r is not LiquidRenderer w) continue;
            var key = (w.SortingLayer, w.SortingOrder, w.Look);
            if (!_liquid.TryGetValue(key, out var g)) _liquid[key] = g = new LiquidGroup();
            var at = cam.WorldToScreen(w.GameObject.Position);
            // Size is a diameter, hence the half: size 0.2 at 100 pixels per unit gives a radius
            // of 10.
            var radius = w.Size * Vector2.Abs(w.GameObject.LossyScale) * (ppu / 2);
            // The first drop in drawing order sets the colours for the whole surface.
            if (g.Blobs.Count == 0) { g.Lo = at - radius; g.Hi = at + radius; g.Color = w.Color; g.Edge = w.OutlineColor; }
            g.Lo = Vector2.Min(g.Lo, at - radius);
            g.Hi = Vector2.Max(g.Hi, at + radius);
            g.Blobs.Add(new Vector4(at, radius.X, radius.Y));
            _liquidOf[w] = g;
        }
        return true;
    }

    /// <summary>The whole surface goes where its first drop falls in the drawing order.</summary>
    private void AddLiquid(LiquidRenderer w)
    {
        // Throws for a drop that was not gathered, so call this only after GatherLiquid returned
        // true.
        var g = _liquidOf[w];
        if (g.Drawn) return;
        g.Drawn = true;
        // the field spreads a little past each drop
        var pad = new Vector2(24);
        List.Add(new DrawCommand
        {
            Kind = DrawKind.Liquid, Look = w.Look, Blobs = g.Blobs, Color = g.Color, Color2 = g.Edge,
            Center = (g.Lo + g.Hi) / 2, Size = g.Hi - g.Lo + 2 * pad, Source = w.GameObject,
        });
    }
}
