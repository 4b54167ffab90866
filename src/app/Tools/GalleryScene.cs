/*
 * Fills a scene with one sample of each drawing feature, using fixed positions and colours. Build
 * is the entry: it makes the camera, then the world objects through Sprite and Mesh, then hands
 * over to BuildUi, which lays out a canvas and calls BuildPages for the paged strip. The helpers
 * create a child in the parent's scene, add the component and return it or its object, so callers
 * adjust the result afterwards. Positions are hand-fitted to one another, so moving or resizing
 * one item means checking its neighbours.
 */
using System.Numerics;

using PinQuest.Platform;

namespace PinQuest.App.Tools;

/// <summary>
/// Builds the gallery in code: every renderer, shape kind and widget, for previews and tests. The same scene is
/// content/gallery.json; the sprites come from content/art/gallery.json.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// Shared by the title, panel, buttons and page cards, so a change here recolours all of their
    /// outlines.
    /// </summary>
    static readonly Color Outline = Color.Parse("#1E2233");

    /// <summary>
    /// Adds to the scene it is given and clears nothing, so a second call on the same scene would
    /// create everything again.
    /// </summary>
    public static void Build(Scene scene)
    {
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.BackgroundColor = Color.Parse("#23263A");

        var world = scene.CreateObject("World");
        // Sorting order -100 keeps the backdrop behind the other sprites, which stay at 0, and the
        // rope at 1.
        Sprite(world, "Backdrop", "gallery/backdrop", new(0, 0), order: -100);

        // sprites: circles, ellipses, polygons, rounded rectangles, lines, gradients, outlines, shadows
        Sprite(world, "Hero", "gallery/hero", new(-2.0f, 3.55f));
        // The same picture as Hero, mirrored and tinted, so the two can be compared side by side.
        // The null-forgiving lookups hold because Sprite has just added the renderer.
        var flipped = Sprite(world, "HeroFlipped", "gallery/hero", new(-1.05f, 3.55f));
        flipped.GetComponent<SpriteRenderer>()!.FlipX = true;
        flipped.GetComponent<SpriteRenderer>()!.Color = Color.Parse("#C8F0C8");
        Sprite(world, "Chest", "gallery/chest", new(0.2f, 3.45f));
        Sprite(world, "Coin", "gallery/coin", new(1.35f, 3.75f));
        Sprite(world, "Star", "gallery/star", new(2.1f, 3.75f));
        Sprite(world, "Heart", "gallery/heart", new(1.7f, 3.2f));
        var pin = Sprite(world, "Pin", "gallery/pin", new(-0.2f, 2.55f));
        pin.LocalRotation = -8;
        // Covers a sprite name that is meant not to resolve. Its Size is set by hand, unlike that
        // of the other sprites.
        Sprite(world, "Missing", "gallery/no-such-sprite", new(2.2f, 2.55f)).GetComponent<SpriteRenderer>()!.Size = new(0.4f, 0.4f);

        // meshes: one of each shape kind
        float y = 1.65f;
        Mesh(world, "MeshRect", MeshShape.Rectangle, new(-2.1f, y), new(0.7f, 0.5f), "#7A6A5A", "#4E4338");
        Mesh(world, "MeshRounded", MeshShape.RoundedRectangle, new(-1.1f, y), new(0.7f, 0.5f), "#B07A45", "#5C3B1E");
        Mesh(world, "MeshCircle", MeshShape.Circle, new(-0.15f, y), new(0.56f, 0.56f), "#2E9BEF", "#1B5E93");
        Mesh(world, "MeshEllipse", MeshShape.Ellipse, new(0.8f, y), new(0.8f, 0.44f), "#B6F2A0", "#5E9C4C");
        var poly = Mesh(world, "MeshPolygon", MeshShape.Polygon, new(1.85f, y), Vector2.One, "#FF5A1F", "#A8380F");
        // Six corners 60 degrees apart on a circle of radius 0.32, starting at (0.32, 0) and then
        // about (0.16, 0.28). The points carry the dimensions themselves, which is why Size was
        // passed as one.
        poly.GetComponent<MeshRenderer>()!.Points = Enumerable.Range(0, 6)
            .Select(i => new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3)) * 0.32f).ToList();

        // a rope-like polyline in world space
        var rope = scene.CreateObject("Rope", world);
        var lr = rope.AddComponent<LineRenderer>();
        lr.Width = 0.06f;
        lr.Color = Color.Parse("#C9A46B");
        lr.SortingOrder = 1;
        // Nine points from x = -2.5 in steps of 0.62 to 2.46, waving at most 0.18 above or below y
        // = 0.95.
        lr.SetPositions(Enumerable.Range(0, 9).Select(i => new Vector2(-2.5f + i * 0.62f, 0.95f + 0.18f * MathF.Sin(i * 1.1f))).ToList());

        BuildUi(scene);
    }

    /// <summary>
    /// The position is local to the parent. The object is returned rather than the renderer, so
    /// callers can turn it or fetch the renderer for further settings.
    /// </summary>
    private static GameObject Sprite(GameObject parent, string name, string sprite, Vector2 at, int order = 0)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = at;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return o;
    }

    /// <summary>
    /// Corner radius and outline width are the same for each shape, so the samples differ only in
    /// shape, size and colours. A polygon still needs its Points from the caller.
    /// </summary>
    private static GameObject Mesh(GameObject parent, string name, MeshShape shape, Vector2 at, Vector2 size, string fill, string outline)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = at;
        var m = o.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Size = size;
        m.CornerRadius = 0.14f;
        m.Color = Color.Parse(fill);
        m.OutlineColor = Color.Parse(outline);
        m.OutlineWidth = 0.04f;
        return m.GameObject;
    }

    // ---------------- UI ----------------

    private static GameObject Ui(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        // The offset counts from the anchor with y upwards: items anchored at the top (y 1) take
        // negative offsets, those at the bottom (y 0) positive ones.
        var o = parent.Scene.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, pos, size);
        return o;
    }

    /// <summary>
    /// Outline and shadow are left at their defaults; callers set them on the returned label. Bold
    /// is on unless turned off.
    /// </summary>
    private static Label Text(GameObject o, string text, float size, string color = "#FFFFFF", bool bold = true)
    {
        var l = o.AddComponent<Label>();
        l.Text = text; l.FontSize = size; l.Bold = bold; l.Color = Color.Parse(color);
        return l;
    }

    /// <summary>
    /// Gives a plain coloured Image without a sprite; bars and cards use it as well as the panel
    /// itself.
    /// </summary>
    private static Image Panel(GameObject o, string color, float radius, bool bevel = false)
    {
        var i = o.AddComponent<Image>();
        i.Color = Color.Parse(color); i.CornerRadius = radius; i.Bevel = bevel;
        return i;
    }

    /// <summary>
    /// Hangs the button from the top centre of its parent at 280 by 120, with the caption as a
    /// child object. Callers wanting another place or size must call Place again, as BuildPages
    /// does for its arrows.
    /// </summary>
    private static GameObject MakeButton(GameObject parent, string name, string text, Vector2 pos, string color, bool interactable = true)
    {
        var b = Ui(parent, name, new(0.5f, 1f), pos, new(280, 120));
        var img = Panel(b, color, 34, bevel: true);
        img.OutlineColor = Outline.WithAlpha(0.85f); img.OutlineWidth = 5;
        var btn = b.AddComponent<Button>();
        btn.Interactable = interactable;
        var t = Ui(b, "Text", new(0.5f, 0.5f), new(0, 6), new(270, 100));
        var l = Text(t, text, 50);
        l.OutlineColor = Outline; l.OutlineWidth = 4;
        return b;
    }

    private static void BuildUi(Scene scene)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.Layer = 5;
        canvasObj.AddComponent<Canvas>();

        var title = Ui(canvasObj, "Title", new(0.5f, 1f), new(0, -20), new(1000, 110));
        var tl = Text(title, "Gallery", 84);
        tl.OutlineColor = Outline; tl.OutlineWidth = 7;
        tl.ShadowColor = Color.Parse("#00000088"); tl.ShadowOffset = new(0, 8);

        // the lower panel blocks world taps behind it
        var panel = Ui(canvasObj, "Panel", new(0.5f, 0f), new(0, 24), new(1040, 1010));
        var pi = Panel(panel, "#3B4270", 48, bevel: true);
        pi.OutlineColor = Outline; pi.OutlineWidth = 6; pi.BlocksInput = true;

        // Centres 340 apart with 280-wide buttons leave gaps of 60; the outer edges lie at 480,
        // inside the panel's half width of 520.
        MakeButton(panel, "PlayButton", "Play", new(-340, -40), "#3FBF5A");
        MakeButton(panel, "PressedButton", "Pressed", new(0, -40), "#2E9BEF");
        MakeButton(panel, "LockedButton", "Locked", new(340, -40), "#E0534A", interactable: false);

        var outlined = Ui(panel, "OutlineLabel", new(0.5f, 1f), new(-260, -190), new(480, 80));
        var ol = Text(outlined, "Outlined text", 52, "#FFD54A");
        ol.OutlineColor = Color.Parse("#6B3A00"); ol.OutlineWidth = 5;
        var shadowed = Ui(panel, "ShadowLabel", new(0.5f, 1f), new(260, -190), new(480, 80));
        var sl = Text(shadowed, "Shadowed text", 52, "#FFFFFF");
        sl.ShadowColor = Color.Parse("#000000AA"); sl.ShadowOffset = new(4, 7);

        var rich = Ui(panel, "RichText", new(0.5f, 1f), new(0, -275), new(980, 80));
        // Added directly because the Text helper makes a plain Label, while this text carries
        // colour and bold tags. Bold is off so that the tagged parts stand out.
        var rl = rich.AddComponent<RichLabel>();
        rl.FontSize = 50; rl.Bold = false;
        rl.Text = "Coins <color=#FFD54A><b>+40</b></color>  ·  Level <b>7</b>  ·  <color=#FF8FA3>♥ 3</color>";

        var para = Ui(panel, "Wrapped", new(0.5f, 1f), new(0, -380), new(960, 120));
        // Too long for one line of the 960-wide box at this size, which is what makes it show
        // wrapping.
        var pl = Text(para, "Long text wraps inside its box, so every line stays on the panel and reads at a glance.", 38, "#DDE3FF", bold: false);
        pl.Alignment = TextAlign.Top;

        // image fills: horizontal bar, radial wedge on a sprite, vertical
        var barBack = Ui(panel, "BarBack", new(0.5f, 1f), new(-180, -540), new(560, 56));
        Panel(barBack, "#1E2233", 28);
        // The bar is 12 smaller than its back each way, a rim of 6 all round. The radii follow: 28
        // - 6 = 22, half of each height, so both have round ends.
        var bar = Ui(barBack, "Bar", new(0.5f, 0.5f), Vector2.Zero, new(548, 44));
        var bi = Panel(bar, "#FFB020", 22);
        // Filled to 0.65 of its 548 width, about 356.
        bi.FillMethod = FillMethod.Horizontal; bi.FillAmount = 0.65f;
        var radial = Ui(panel, "Radial", new(0.5f, 1f), new(220, -512), new(100, 100));
        var ri = radial.AddComponent<Image>();
        ri.Sprite = "gallery/coin"; ri.FillMethod = FillMethod.Radial; ri.FillAmount = 0.7f;
        var vert = Ui(panel, "Vertical", new(0.5f, 1f), new(380, -512), new(100, 100));
        var vi = vert.AddComponent<Image>();
        vi.Sprite = "gallery/star"; vi.FillMethod = FillMethod.Vertical; vi.FillAmount = 0.6f; vi.PreserveAspect = true;

        BuildPages(panel);
    }

    /// <summary>
    /// Builds the strip as nested objects: Pages holds the scroller, then Viewport, Content, and
    /// one Page with its Card for each colour. The arrows and dots are children of the panel,
    /// beside the strip, not inside it.
    /// </summary>
    private static void BuildPages(GameObject panel)
    {
        var scrollerObj = Ui(panel, "Pages", new(0.5f, 0f), new(0, 120), new(760, 240));
        var scroller = scrollerObj.AddComponent<PageScroller>();
        var viewport = Ui(scrollerObj, "Viewport", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The zero size passed to Ui is only a start; Stretch sets the layout. Content is treated
        // the same way.
        viewport.GetComponent<RectTransform>()!.Stretch();
        var content = Ui(viewport, "Content", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        content.GetComponent<RectTransform>()!.Stretch();
        string[] colors = { "#E0534A", "#3FBF5A", "#2E9BEF" };
        // The page count is tied to the three colours above and to the three dots below; change
        // them together.
        for (int i = 0; i < 3; i++)
        {
            var page = Ui(content, $"Page{i + 1}", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var card = Ui(page, "Card", new(0.5f, 0.5f), Vector2.Zero, new(720, 220));
            var ci = Panel(card, colors[i], 36, bevel: true);
            ci.OutlineColor = Outline; ci.OutlineWidth = 5;
            var l = Text(Ui(card, "Text", new(0.5f, 0.5f), new(0, 4), new(700, 100)), $"Page {i + 1}", 64);
            l.OutlineColor = Outline; l.OutlineWidth = 5;
        }
        // Only the name, caption, colour and x of these calls last, since the loop below places
        // both arrows anew.
        var left = MakeButton(panel, "Left", "<", new(-440, 0), "#F2C230");
        var right = MakeButton(panel, "Right", ">", new(440, 0), "#F2C230");
        foreach (var (b, call) in new[] { (left, "PageScroller.PreviousPage"), (right, "PageScroller.NextPage") })
        {
            var rt = b.GetComponent<RectTransform>()!;
            // The current x is read before Place overwrites it, so each arrow keeps its side while
            // anchor, height and size change. At 110 wide around 440 the inner edge lies at 385,
            // just clear of the 760-wide strip, which ends at 380.
            rt.Place(new(0.5f, 0f), new(rt.AnchoredPosition.X, 240), new(110, 150));
            // The call is named by text and aimed at the object that holds the scroller, so
            // renaming PageScroller or its methods would not fail at compile time here.
            b.GetComponent<Button>()!.OnClick.Add(new CallBinding { Target = scrollerObj, Call = call });
            // Set after Place, so the centre pivot holds whatever pivot Place leaves.
            rt.Pivot = new(0.5f, 0.5f);
        }
        var dots = Ui(panel, "Dots", new(0.5f, 0f), new(0, 50), new(200, 30));
        for (int i = 0; i < 3; i++)
        {
            // Centres at -50, 0 and 50 put the middle dot on the axis, with gaps of 20 between the
            // 30-wide dots.
            var d = Ui(dots, $"Dot{i}", new(0.5f, 0.5f), new((i - 1) * 50, 0), new(30, 30));
            var di = d.AddComponent<Image>();
            di.Sprite = "gallery/dot";
            // Marks the first page as current with a full white dot and dims the others; this is
            // painted once, at build time.
            di.Color = i == 0 ? Color.White : Color.White.WithAlpha(0.35f);
        }
    }
}
