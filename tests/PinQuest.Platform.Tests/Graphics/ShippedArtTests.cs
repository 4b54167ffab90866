/*
 * Holds the shipped art files to the rules that rigs, backgrounds and the art sheet depend on.
 * Content finds the folder and Library loads it, both once on first use, and the tests share that
 * one library and only read from it. File-level tests parse the JSON again through ArtReader to
 * see its errors; sprite-level tests go through Get; pixel-level tests bake with ArtBaker. The
 * file and sprite lists feed the theories, so new art is covered without changing the tests.
 */
using System.Numerics;
using System.Text.Json;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Tests.Graphics;

/// <summary>The art the game ships: every file reads cleanly, every sprite draws, and the names and shapes others build on hold.</summary>
public class ShippedArtTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder that contains content/art. If there is
    /// none, the exception surfaces in whatever first asks for Value.
    /// </summary>
    private static readonly Lazy<string> Content = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "art"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("content folder not found above " + AppContext.BaseDirectory);
    });

    private static readonly Lazy<SpriteLibrary> Library = new(() =>
    {
        // This log is not kept, so load errors are not seen here;
        // Every_art_file_reads_without_a_fault reports them instead.
        var lib = new SpriteLibrary(new Log());
        lib.LoadFolder(Content.Value);
        return lib;
    });

    /// <summary>
    /// Turns a missing name into a failure that says which sprite is absent, so callers can use the
    /// result without a check.
    /// </summary>
    private static ArtSprite Get(string name)
    {
        Assert.True(Library.Value.TryGet(name, out var s), $"missing sprite {name}");
        return s;
    }

    /// <summary>
    /// Paths are made relative with forward slashes and sorted ordinally, so the case names and
    /// their order do not depend on the machine or its culture.
    /// </summary>
    private static IEnumerable<string> Files() =>
        Directory.EnumerateFiles(Path.Combine(Content.Value, "art"), "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Content.Value, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal);

    public static TheoryData<string> ArtFiles() => new(Files());

    /// <summary>
    /// Reading the names loads the library when the test cases are listed, before a test body runs.
    /// </summary>
    public static TheoryData<string> SpriteNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in Library.Value.Names.OrderBy(n => n, StringComparer.Ordinal)) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void Every_art_file_reads_without_a_fault(string file)
    {
        var errors = new List<string>();
        var sprites = ArtReader.Parse(File.ReadAllText(Path.Combine(Content.Value, file)), file, errors);
        Assert.Empty(errors);
        // A file that parses without errors but defines no sprite fails too.
        Assert.NotEmpty(sprites);
    }

    [Fact]
    public void No_sprite_name_is_defined_twice_across_files()
    {
        // a second definition would silently replace the first, depending on file order
        var seen = new Dictionary<string, string>();
        var clashes = new List<string>();
        // Parse errors go into a throwaway list because another test covers them. TryAdd keeps the
        // first owner of a name, so later clashes are reported against that file.
        foreach (var file in Files())
            foreach (var s in ArtReader.Parse(File.ReadAllText(Path.Combine(Content.Value, file)), file, new List<string>()))
                if (!seen.TryAdd(s.Name, file)) clashes.Add($"{s.Name}: {seen[s.Name]} and {file}");
        Assert.Empty(clashes);
    }

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void Every_sprite_bakes_to_visible_pixels_at_full_and_low_quality(string name)
    {
        var sprite = Get(name);
        // a sprite that is nothing but a drop shadow is meant to vanish at low quality
        bool onlyShadow = sprite.Shapes.All(s => s.Shadow);
        // The first pass has outlines and shadows on, the second has both off.
        foreach (var options in new[] { new BakeOptions(true, true), new BakeOptions(false, false) })
        {
            var baked = ArtBaker.Bake(sprite, 24, options);
            Assert.True(baked.Width > 4 && baked.Height > 4, $"{name} bakes to {baked.Width}x{baked.Height}");
            int painted = 0;
            // Pixels are four bytes in RGBA order, so starting at 3 and stepping by 4 visits the
            // alpha bytes. An alpha of 40 or less out of 255 is too faint to count as painted.
            for (int i = 3; i < baked.Rgba.Length; i += 4) if (baked.Rgba[i] > 40) painted++;
            // With shadows off, a sprite made of shadows alone must leave no painted pixel; in the
            // other cases at least one is required.
            if (options.Shadows || !onlyShadow) Assert.True(painted > 0, $"{name} draws nothing (outlines {options.Outlines})");
            else Assert.Equal(0, painted);
        }
    }

    [Theory]
    [InlineData("hero/", new[] { "head", "head_dead", "torso", "arm", "leg", "foot", "sword", "full", "full_armed", "full_dead" })]
    [InlineData("enemy/", new[] { "head", "head_dead", "torso", "arm", "leg", "foot", "club", "blade", "full", "full_dead", "shadow", "puff_0", "puff_3" })]
    public void Characters_have_every_part_the_rig_needs(string prefix, string[] parts)
    {
        // The hero row is checked once per avatar, 3 × 10 = 30 names, while the enemy row has a
        // single owner. Missing names are collected so that a failure lists them together.
        var owners = prefix == "hero/" ? new[] { "hero/hood/", "hero/helmet/", "hero/hat/" } : new[] { prefix };
        var missing = owners.SelectMany(o => parts.Select(p => o + p)).Where(n => !Library.Value.TryGet(n, out _)).ToList();
        Assert.Empty(missing);
        // The avatars share one shadow directly under hero/, so it cannot be part of the
        // per-avatar list.
        if (prefix == "hero/") Get("hero/shadow");
    }

    [Theory]
    [InlineData("hood")]
    [InlineData("helmet")]
    [InlineData("hat")]
    public void Each_avatar_has_a_big_head_and_the_usual_height(string avatar)
    {
        var full = Get($"hero/{avatar}/full");
        Assert.InRange(full.Size.Y, 1.0f, 1.2f);
        // the head circle alone is about 40 % of the body height
        var head = Get($"hero/{avatar}/head");
        // The tallest circle or ellipse is taken as the head, leaving out other shape kinds. A
        // circle's height is twice its radius, an ellipse's is its Size.Y. For a body of 1.1 the
        // head may be 0.385 to 0.55 high.
        float headHeight = head.Shapes.Where(s => s.Kind == ArtShapeKind.Circle || s.Kind == ArtShapeKind.Ellipse)
            .Max(s => s.Kind == ArtShapeKind.Circle ? s.Radius * 2 : s.Size.Y);
        Assert.InRange(headHeight / full.Size.Y, 0.35f, 0.5f);
    }

    [Fact]
    public void Avatars_share_one_set_of_part_sizes_so_one_animation_fits_all()
    {
        foreach (var part in new[] { "torso", "arm", "leg", "foot", "head" })
        {
            // Three avatars and the enemy give four sizes, which Distinct must reduce to one. The
            // comparison is exact, so even a tiny difference in one file fails.
            var sizes = new[] { "hood", "helmet", "hat" }.Select(a => Get($"hero/{a}/{part}").Size).Append(Get($"enemy/{part}").Size).Distinct().ToList();
            Assert.True(sizes.Count == 1, $"{part} sizes differ: {string.Join(", ", sizes)}");
        }
    }

    [Fact]
    public void The_five_coloured_balls_step_apart_in_lightness()
    {
        var names = new[] { "ball/yellow", "ball/orange", "ball/green", "ball/blue", "ball/purple" };
        var lightness = names.Select(n =>
        {
            // The first shape stands for the ball's colour, and a gradient is judged by the
            // midpoint of its two ends. A ball whose first shape has no fill would break this
            // test.
            var fill = Get(n).Shapes[0].Fill!;
            return Lightness(Mix(fill.From, fill.To));
        }).ToList();
        // Starting j at i + 1 compares each pair once, ten pairs for five balls. They must differ
        // by at least 8 on the 0 to 100 scale, so hue alone is not enough.
        for (int i = 0; i < lightness.Count; i++)
            for (int j = i + 1; j < lightness.Count; j++)
                Assert.True(MathF.Abs(lightness[i] - lightness[j]) >= 8, $"{names[i]} ({lightness[i]:0}) and {names[j]} ({lightness[j]:0}) are too close in lightness");
    }

    [Theory]
    [InlineData("bg/campaign")]
    [InlineData("bg/mode1")]
    [InlineData("bg/mode2")]
    [InlineData("bg/mode3")]
    [InlineData("bg/mode4")]
    [InlineData("bg/home")]
    public void Backgrounds_fill_a_portrait_view_edge_to_edge_without_spilling_over(string name)
    {
        var bg = Get(name);
        // 5.625 × 10 units is the camera's view at 1080 × 1920 with a half-height of 5.
        Assert.True(bg.Size.X >= 5.625f && bg.Size.Y >= 10f, $"{name} is {bg.Size}");
        const float ppu = 8;
        // At 8 pixels per unit a box of 5.625 × 10 is 45 × 80 pixels, so the baked image may be 45
        // to 50 wide and 80 to 85 high. The five spare pixels leave room for a small margin, but
        // not for a spill.
        var baked = ArtBaker.Bake(bg, ppu);
        // nothing drawn outside its box: a wider screen would show the spill as a broken edge
        Assert.InRange(baked.Width, (int)(bg.Size.X * ppu), (int)MathF.Ceiling(bg.Size.X * ppu) + 5);
        Assert.InRange(baked.Height, (int)(bg.Size.Y * ppu), (int)MathF.Ceiling(bg.Size.Y * ppu) + 5);
        // and every corner of the box is painted solid
        var f = baked.Frame;
        // The samples sit a pixel or so inside the frame, where an edge softened by antialiasing
        // does not count as a hole; the fifth is the centre.
        foreach (var (x, y) in new[] { (f.Left + 1, f.Top + 1), (f.Right - 2, f.Top + 1), (f.Left + 1, f.Bottom - 2), (f.Right - 2, f.Bottom - 2), (f.Left + f.Width / 2, f.Top + f.Height / 2) })
            Assert.True(baked.Image.GetPixel((int)x, (int)y).A > 0.99f, $"{name} has a hole at {x},{y}");
    }

    [Fact]
    public void The_pin_bar_stretches_without_its_ends_growing_thick()
    {
        // the bar is scaled along x to the pin's length, so nothing on it may have a left or right edge of its own:
        // its outline is two lines along the bar and the ends are covered by the handle and the tip
        var bar = Get("props/pin_bar");
        Assert.Equal(new Vector2(1, 0.18f), bar.Size);
        Assert.All(bar.Shapes, s => Assert.Null(s.Outline));
        // The first and last points must share the same y, so the line runs along the bar and
        // stretching in x does not change its slope.
        Assert.All(bar.Shapes.Where(s => s.Kind == ArtShapeKind.Line), s => Assert.True(MathF.Abs(s.Points[0].Y - s.Points[^1].Y) < 1e-4f));
        foreach (var end in new[] { "props/pin_handle", "props/pin_tip" })
            Assert.True(Get(end).Size.Y >= bar.Size.Y, $"{end} does not cover the bar's end");
    }

    [Fact]
    public void The_art_sheet_shows_every_sprite_and_names_only_real_ones()
    {
        // it loads as a scene (components, fields and layers all known)
        var faults = PinQuest.Platform.Content.ContentLoader.Check(Content.Value, "artsheet.json").Where(e => e.File == "artsheet.json").ToList();
        // Only faults whose File is artsheet.json are kept, so problems that Check finds in other
        // files do not fail this test.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        var path = Path.Combine(Content.Value, "artsheet.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var shown = new HashSet<string>();
        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                // A string property called Sprite counts at any depth, whichever component holds
                // it, so the search needs no knowledge of the scene's layout.
                if (e.TryGetProperty("Sprite", out var s) && s.ValueKind == JsonValueKind.String) shown.Add(s.GetString()!);
                foreach (var p in e.EnumerateObject()) Walk(p.Value);
            }
            else if (e.ValueKind == JsonValueKind.Array) foreach (var c in e.EnumerateArray()) Walk(c);
        }
        Walk(doc.RootElement);
        var unknown = shown.Where(n => !Library.Value.TryGet(n, out _)).ToList();
        Assert.True(unknown.Count == 0, "the sheet names unknown sprites: " + string.Join(", ", unknown));
        // This is the reverse of the check above: library names that the sheet never shows. Names
        // under gallery/ are exempt, so new art elsewhere must also be added to the sheet.
        var left = Library.Value.Names.Where(n => !n.StartsWith("gallery/", StringComparison.Ordinal) && !shown.Contains(n)).ToList();
        Assert.True(left.Count == 0, "the sheet leaves out: " + string.Join(", ", left));
    }

    /// <summary>
    /// Averages the stored channel values and sets alpha to 1, so transparency plays no part in the
    /// lightness.
    /// </summary>
    private static Color Mix(Color a, Color b) => new((a.R + b.R) / 2, (a.G + b.G) / 2, (a.B + b.B) / 2, 1);

    /// <summary>Perceived lightness 0..100 (CIE L*).</summary>
    private static float Lightness(Color c)
    {
        // Undoes the sRGB curve first, because the luminance weights below apply to linear light.
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float y = 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        // The weights add up to 1, so white has y = 1 and gives 116 - 16 = 100, while black takes
        // the linear branch and gives 0.
        return y > 0.008856f ? 116 * MathF.Cbrt(y) - 16 : 903.3f * y;
    }
}
