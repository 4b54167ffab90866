using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

/// <summary>The shipped structure templates, laid out from one size and played with real bodies.</summary>
public class StructureTemplateTests
{
    /// <summary>A piece as the level sees it: where its collider's centre is and how big it is, or null when hidden.</summary>
    private static (Vector2 At, Vector2 Size)? Piece(TemplateScene t, string path)
    {
        var parts = path.Split('/');
        var o = t.Get(parts[0]);
        foreach (var part in parts.Skip(1)) o = o.FindChild(part) ?? throw new InvalidOperationException($"no '{path}'");
        if (!o.ActiveInHierarchy) return null;
        var box = o.GetComponent<BoxCollider>()!;
        Assert.Equal(box.Size, o.GetComponent<MeshRenderer>()!.Size);
        return (o.Position, box.Size);
    }

    private static void Near((Vector2 At, Vector2 Size)? piece, float x, float y, float w, float h)
    {
        Assert.NotNull(piece);
        var (at, size) = piece.Value;
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
        Assert.Equal(w, size.X, 3);
        Assert.Equal(h, size.Y, 3);
    }

    [Fact]
    public void A_slab_takes_its_size_and_composite_pieces_close_their_box_exactly()
    {
        using var t = new TemplateScene("""
            { "use": "floor", "at": [0, -2.9] },
            { "use": "pillar", "name": "Post", "at": [-2, 0], "set": { "Structure.Size": [0.4, 2] } },
            { "use": "tank", "at": [1, 1], "set": { "Structure.Size": [1.6, 1.2] } },
            { "use": "cage", "at": [-1, 1], "set": { "Structure.Size": [2, 1.6], "Structure.Thickness": 0.2 } },
            """);
        t.Frames(1);
        Near(Piece(t, "Floor"), 0, -2.9f, 5.4f, 0.36f);
        Near(Piece(t, "Post"), -2, 0, 0.4f, 2);
        Near(Piece(t, "Tank/Left"), 0.35f, 1, 0.3f, 1.2f);
        Near(Piece(t, "Tank/Right"), 1.65f, 1, 0.3f, 1.2f);
        Near(Piece(t, "Cage/Left"), -1.9f, 1, 0.2f, 1.6f);
        Near(Piece(t, "Cage/Top"), -1, 1.7f, 2, 0.2f);
    }

    [Theory]
    // width 5.4 floor 0.36 thick, hole 1.2 wide at 0.5, 0.8 deep: the bottom's top is 0.8 under the floor's top
    [InlineData(0.5f, 1.2f, -1.4f, 2.6f, 1.9f, 1.6f)]
    // a hole at the left edge: no left half, the right half is the rest
    [InlineData(-2.1f, 1.2f, 0, 0, 0.6f, 4.2f)]
    public void A_pit_is_a_floor_with_a_hole_and_a_closed_bottom(float gapAt, float gap, float leftX, float leftW, float rightX, float rightW)
    {
        using var t = new TemplateScene($$"""
            { "use": "pit", "set": { "Structure.Gap": {{gap}}, "Structure.GapAt": {{gapAt}}, "Structure.Depth": 0.8 } },
            """);
        t.Frames(1);
        var left = Piece(t, "Pit/FloorLeft");
        if (leftW == 0) Assert.Null(left);
        else Near(left, leftX, 0, leftW, 0.36f);
        Near(Piece(t, "Pit/FloorRight"), rightX, 0, rightW, 0.36f);
        // the bottom spans the hole and the walls either side of it
        Near(Piece(t, "Pit/PitBottom"), gapAt, 0.18f - 0.8f - 0.15f, gap + 0.6f, 0.3f);
        // the walls run from under the floor to the bottom's underside
        Near(Piece(t, "Pit/PitRight"), gapAt + gap / 2 + 0.15f, (-0.8f - 0.3f) / 2, 0.3f, 0.8f + 0.3f - 0.36f);
    }

    [Fact]
    public void What_falls_into_a_pit_rests_on_its_bottom_and_what_falls_on_the_floor_stays_on_top()
    {
        using var t = new TemplateScene("""
            { "use": "pit", "set": { "Structure.Gap": 1.2, "Structure.Depth": 0.8 } },
            { "name": "InHole", "at": [0, 1], "components": { "Rigidbody": {}, "CircleCollider": { "Radius": 0.2 } } },
            { "name": "OnFloor", "at": [-1.5, 1], "components": { "Rigidbody": {}, "CircleCollider": { "Radius": 0.2 } } },
            """);
        t.Frames(120);
        Assert.Equal(0.18f - 0.8f + 0.2f, t.Get("InHole").Position.Y, 1);
        Assert.Equal(0.18f + 0.2f, t.Get("OnFloor").Position.Y, 1);
    }

    [Fact]
    public void A_colour_given_to_the_structure_paints_every_piece_with_a_darker_outline()
    {
        using var t = new TemplateScene("""
            { "use": "cup", "set": { "Structure.Color": "#6B6F78" } },
            """);
        t.Frames(1);
        var grey = Color.Parse("#6B6F78");
        foreach (var name in new[] { "Cup/Left", "Cup/Right", "Cup/Bottom" })
        {
            var mesh = t.Scene.Find(name)!.GetComponent<MeshRenderer>()!;
            Assert.Equal(grey, mesh.Color);
            Assert.True(mesh.OutlineColor.R < grey.R && mesh.OutlineColor.B < grey.B, $"{name}'s outline is not darker");
        }
    }
}
