using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// The stone and wood of a level laid out from one size, so a level names a floor, a wall, a tank, a cage or a pit
/// with a position and a <see cref="Size"/> instead of every slab's collider and shape. Each piece is a child named
/// for its place (a missing child is a side left open); a structure without children is a single slab, itself:
/// <list type="bullet">
/// <item>Left, Right: side walls, <see cref="Thickness"/> wide, the full height.</item>
/// <item>Bottom, Top: floor and roof, the full width.</item>
/// <item>FloorLeft, FloorRight, PitBottom: a floor <see cref="Size"/> wide with a hole <see cref="Gap"/> wide
/// centred at <see cref="GapAt"/>, and the pit's bottom <see cref="Depth"/> below the floor's top.</item>
/// </list>
/// Each piece's box collider and shape take the piece's size; a piece may carry more (a tag, a sprite) of its own.
/// </summary>
[ContentComponent]
public class Structure : Component
{
    /// <summary>Outer width and height (a pit: its width and its floor's thickness).</summary>
    public Vector2 Size = new(1f, 0.36f);
    /// <summary>How thick the walls, floor and roof of a composite piece are.</summary>
    public float Thickness = 0.3f;
    /// <summary>A pit's opening, and where its centre lies from the structure's centre.</summary>
    public float Gap = 1.2f;
    public float GapAt;
    /// <summary>From the top of a pit's floor down to the top of its bottom.</summary>
    public float Depth = 0.8f;
    /// <summary>Fill colour for every piece (unset: as the template draws it); the outline is a darker shade of it.</summary>
    public Color? Color;

    protected override void Awake() => Layout();

    /// <summary>Places and sizes every piece from the fields.</summary>
    public void Layout()
    {
        if (GameObject.ChildCount == 0 || Piece("Left") == null && Piece("Right") == null && Piece("Bottom") == null
            && Piece("Top") == null && Piece("FloorLeft") == null && Piece("FloorRight") == null && Piece("PitBottom") == null)
        {
            Shape(GameObject, Vector2.Zero, Size, own: true);
            return;
        }
        float w = Size.X, h = Size.Y, t = MathF.Min(Thickness, MathF.Min(w, h));
        Shape(Piece("Left"), new(-w / 2 + t / 2, 0), new(t, h));
        Shape(Piece("Right"), new(w / 2 - t / 2, 0), new(t, h));
        Shape(Piece("Bottom"), new(0, -h / 2 + t / 2), new(w, t));
        Shape(Piece("Top"), new(0, h / 2 - t / 2), new(w, t));

        // a pit: the floor's two halves either side of the hole, the bottom under it, closing it at its edges
        float gapL = Math.Clamp(GapAt - Gap / 2, -w / 2, w / 2), gapR = Math.Clamp(GapAt + Gap / 2, -w / 2, w / 2);
        float leftW = gapL + w / 2, rightW = w / 2 - gapR;
        Shape(Piece("FloorLeft"), new(-w / 2 + leftW / 2, 0), new(leftW, h));
        Shape(Piece("FloorRight"), new(gapR + rightW / 2, 0), new(rightW, h));
        float bottomTop = h / 2 - Depth;
        Shape(Piece("PitBottom"), new((gapL + gapR) / 2, bottomTop - t / 2), new(gapR - gapL + 2 * t, t));
        if (Piece("PitBottom") != null)
        {
            // a pit deeper than its floor gets walls down to its bottom, so nothing rolls out under the floor
            foreach (var (name, x) in new[] { ("PitLeft", gapL - t / 2), ("PitRight", gapR + t / 2) })
                if (Piece(name) is { } wall) Shape(wall, new(x, (-Depth - t) / 2), new(t, Depth + t - h));
        }
    }

    private GameObject? Piece(string name)
    {
        for (int i = 0; i < GameObject.ChildCount; i++)
            if (GameObject.GetChild(i).Name == name) return GameObject.GetChild(i);
        return null;
    }

    private void Shape(GameObject? piece, Vector2 at, Vector2 size, bool own = false)
    {
        if (piece == null) return;
        bool empty = size.X <= 0.001f || size.Y <= 0.001f;
        if (!own)
        {
            piece.LocalPosition = at;
            // a floor half with no width (the hole at the edge) is left out
            if (empty) { piece.SetActive(false); return; }
        }
        var box = piece.GetComponent<BoxCollider>();
        if (box != null) box.Size = size;
        var mesh = piece.GetComponent<MeshRenderer>();
        if (mesh != null)
        {
            mesh.Size = size;
            mesh.CornerRadius = MathF.Min(mesh.CornerRadius, MathF.Min(size.X, size.Y) / 2);
            if (Color is { } c)
            {
                mesh.Color = c;
                mesh.OutlineColor = Darker(c);
            }
        }
        var sprite = piece.GetComponent<SpriteRenderer>();
        if (sprite != null && sprite.Size != Vector2.Zero) sprite.Size = size;
    }

    /// <summary>The outline shade of a fill: the same hue, about two thirds as bright.</summary>
    internal static Color Darker(Color c) => new(c.R * 0.64f, c.G * 0.64f, c.B * 0.64f, c.A);
}
