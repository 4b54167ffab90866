using System.Globalization;
using System.Numerics;
using PinQuest.Platform;
using PinQuest.Platform.Graphics;

namespace PinQuest.Game;

/// <summary>A drawn point of a pin where a tap would not pull that pin, and what the tap would reach instead.</summary>
public readonly record struct PinMiss(GameObject Pin, GameObject Part, Vector2 Point, Collider? Taker)
{
    public override string ToString()
    {
        var at = string.Create(CultureInfo.InvariantCulture, $"({Point.X:0.00}, {Point.Y:0.00})");
        var taker = Taker == null ? "nothing" : $"'{Taker.GameObject.Name}'";
        return $"pin '{Pin.Name}': a tap on its {Part.Name} at {at} reaches {taker}";
    }
}

/// <summary>
/// Taps every drawn point of every shown pin (its bar, handle ring and tip, as their sprites draw them) and lists those
/// that do not reach that pin. A point may fairly go to another pin, or to something drawn over the pin; anything else
/// (a wall drawn under the pin, an invisible trigger, a gap between the pin's colliders) is a miss.
/// </summary>
public static class PinReach
{
    /// <summary>Spacing of the tapped points, in world units.</summary>
    public const float Step = 0.025f;
    private const float PixelsPerUnit = 80f;
    private const float Opaque = 0.75f;

    /// <summary>The misses of the pins under <paramref name="within"/> (default: the whole scene), in pin order.</summary>
    public static List<PinMiss> Misses(Scene scene, GameObject? within = null)
    {
        var misses = new List<PinMiss>();
        var masks = new Dictionary<string, BakedArt>();
        var pins = within == null ? scene.FindComponents<KeyMovement>() : within.GetComponentsInChildren<KeyMovement>();
        foreach (var pin in pins)
        {
            if (!pin.IsActiveAndEnabled) continue;
            foreach (var part in pin.GameObject.GetComponentsInChildren<SpriteRenderer>())
            {
                if (!part.IsActiveAndEnabled || part.Sprite == null) continue;
                var art = scene.Sprites.Resolve(part.Sprite);
                BakedArt? mask = null;
                if (art != null && !masks.TryGetValue(art.Name, out mask)) masks[art.Name] = mask = ArtBaker.Bake(art, PixelsPerUnit);
                foreach (var p in DrawnPoints(part, art, mask))
                {
                    var taker = scene.Physics.PointTest(p);
                    if (!Fair(taker, pin, part)) misses.Add(new PinMiss(pin.GameObject, part.GameObject, p, taker));
                }
            }
        }
        return misses;
    }

    /// <summary>One line per pin with misses: how many of its points miss and the first of them.</summary>
    public static List<string> Describe(IEnumerable<PinMiss> misses) =>
        misses.GroupBy(m => m.Pin).Select(g => $"{g.First()} ({g.Count()} points miss)").ToList();

    private static bool Fair(Collider? taker, KeyMovement pin, SpriteRenderer part)
    {
        if (taker == null) return false;
        var pinTaken = PinOf(taker.GameObject);
        if (pinTaken == pin) return true;
        if (pinTaken != null) return true; // pins that cross: the one on top takes it
        return DrawRank.Of(taker.GameObject).CompareTo(new DrawRank(true, part.SortingLayer, part.SortingOrder)) > 0;
    }

    /// <summary>The pin a tap on this object pulls: its own, or its parent's through the sensor or a grip.</summary>
    private static KeyMovement? PinOf(GameObject o) =>
        o.GetComponent<KeyMovement>() ?? (o.GetComponent<FindKeyCollistion>() != null ? o.Parent?.GetComponent<KeyMovement>() : null);

    /// <summary>World points on a grid over the renderer's box where its sprite is (nearly) opaque; an unknown sprite
    /// is drawn as a placeholder filling its box.</summary>
    private static IEnumerable<Vector2> DrawnPoints(SpriteRenderer r, ArtSprite? art, BakedArt? mask)
    {
        var obj = r.GameObject;
        if (art == null || mask == null)
        {
            art = new ArtSprite { Name = "", Size = r.Size };
            mask = null;
        }
        var stretch = new Vector2(r.Size.X / art.Size.X, r.Size.Y / art.Size.Y);
        // the baked image may overhang the sprite's box; cover all of it
        var lo = mask == null ? -art.Size / 2 : new Vector2(-mask.Frame.X / PixelsPerUnit - art.Size.X / 2, art.Size.Y / 2 - (mask.Height - mask.Frame.Y) / PixelsPerUnit);
        var hi = mask == null ? art.Size / 2 : new Vector2((mask.Width - mask.Frame.X) / PixelsPerUnit - art.Size.X / 2, art.Size.Y / 2 + mask.Frame.Y / PixelsPerUnit);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var c in new[] { lo, hi, new Vector2(lo.X, hi.Y), new Vector2(hi.X, lo.Y) })
        {
            var w = obj.TransformPoint(c * stretch);
            min = Vector2.Min(min, w); max = Vector2.Max(max, w);
        }
        for (float y = min.Y + Step / 2; y < max.Y; y += Step)
            for (float x = min.X + Step / 2; x < max.X; x += Step)
            {
                var world = new Vector2(x, y);
                var local = obj.InverseTransformPoint(world) / stretch;
                if (mask == null)
                {
                    if (MathF.Abs(local.X) <= art.Size.X / 2 && MathF.Abs(local.Y) <= art.Size.Y / 2) yield return world;
                    continue;
                }
                if (r.FlipX) local.X = -local.X;
                if (r.FlipY) local.Y = -local.Y;
                int px = (int)MathF.Floor(mask.Frame.X + (local.X + art.Size.X / 2) * PixelsPerUnit);
                int py = (int)MathF.Floor(mask.Frame.Y + (art.Size.Y / 2 - local.Y) * PixelsPerUnit);
                if (px < 0 || py < 0 || px >= mask.Width || py >= mask.Height) continue;
                if (mask.Image.GetPixel(px, py).A >= Opaque) yield return world;
            }
    }
}
