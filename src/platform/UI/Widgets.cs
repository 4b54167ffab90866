using System.Numerics;
using PinQuest.Platform.UI;

namespace PinQuest.Platform;

/// <summary>
/// The root of a UI tree. It covers the camera's view (the whole window). It is laid out in canvas units:
/// the reference resolution scaled by one factor, min(window width ÷ reference width, window height ÷ reference
/// height), so the whole reference rectangle always fits and the canvas gains room along the longer window side.
/// Canvases draw over the world in ascending <see cref="SortingOrder"/>.
/// </summary>
[ContentComponent]
public class Canvas : Component
{
    public int SortingOrder;

    /// <summary>Window pixels per canvas unit (after the last layout).</summary>
    public float ScaleFactor { get; internal set; } = 1;
    /// <summary>Canvas size in canvas units (at least the reference resolution in both directions).</summary>
    public Vector2 Size { get; internal set; } = new(1080, 1920);
    /// <summary>World units per canvas unit.</summary>
    public float WorldPerUnit { get; internal set; } = 10f / 1920f;
    internal Vector2 WorldCenter;

    protected internal override void OnEnable() => Scene.CanvasList.Add(this);
    protected internal override void OnDisable() => Scene.CanvasList.Remove(this);

    /// <summary>Canvas point (units, origin bottom-left, y up) to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 p) => new(p.X * ScaleFactor, (Size.Y - p.Y) * ScaleFactor);
    public Vector2 ScreenToCanvas(Vector2 s) => ScaleFactor == 0 ? Vector2.Zero : new(s.X / ScaleFactor, Size.Y - s.Y / ScaleFactor);
    public Vector2 CanvasToWorld(Vector2 p) => WorldCenter + (p - Size / 2) * WorldPerUnit;
    public Vector2 WorldToCanvas(Vector2 w) => WorldPerUnit == 0 ? Vector2.Zero : (w - WorldCenter) / WorldPerUnit + Size / 2;

    /// <summary>Scale factor and canvas size for a window, by the rule above.</summary>
    public static (float scale, Vector2 size) Fit(Vector2 window, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0) reference = new Vector2(1080, 1920);
        float s = MathF.Min(window.X / reference.X, window.Y / reference.Y);
        if (s <= 0) return (1, reference);
        return (s, window / s);
    }
}

/// <summary>
/// A UI rectangle laid out inside its parent's rectangle, in canvas units (y up). The anchors pick a point (or a
/// span) of the parent; <see cref="AnchoredPosition"/> places the pivot from there; <see cref="Size"/> is the size
/// when the anchors meet, and is added to the anchors' span when they are apart (so 0 fills the span exactly).
/// The layout writes the object's position (the canvas lies over the camera's view), and a position set by code or a
/// tween is taken back into <see cref="AnchoredPosition"/>, so both views stay in step.
/// </summary>
[ContentComponent]
public class RectTransform : Component, IScreenRect
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);

    /// <summary>Laid-out rectangle in canvas units (x, y of the lower-left corner).</summary>
    public System.Drawing.RectangleF Rect { get; internal set; }
    /// <summary>The rectangle as drawn (after scales and the pressed look), in canvas units.</summary>
    public System.Drawing.RectangleF DrawRect { get; internal set; }
    public Canvas? Canvas { get; internal set; }
    /// <summary>Laid out at least once and shown in the last layout.</summary>
    public bool LaidOut { get; internal set; }

    internal bool Written;
    internal Vector2 LastLocal;

    /// <summary>Stretches the rectangle over its parent's, with insets (canvas units).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        Size = new Vector2(-left - right, -bottom - top);
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each way).</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        Size = size;
    }

    public bool TryGetScreenRect(out System.Drawing.RectangleF rect)
    {
        rect = default;
        if (!LaidOut || Canvas == null || !IsActiveAndEnabled) return false;
        var r = DrawRect;
        var tl = Canvas.CanvasToScreen(new Vector2(r.X, r.Bottom));
        rect = new System.Drawing.RectangleF(tl.X, tl.Y, r.Width * Canvas.ScaleFactor, r.Height * Canvas.ScaleFactor);
        return true;
    }

    /// <summary>Computes a rectangle from a parent rectangle (pure: the layout rule above).</summary>
    public static System.Drawing.RectangleF Compute(System.Drawing.RectangleF parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 size)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = new Vector2(parent.Width, parent.Height);
        var aMin = pMin + pSize * anchorMin;
        var aMax = pMin + pSize * anchorMax;
        var s = aMax - aMin + size;
        var pivotPoint = aMin + (aMax - aMin) * pivot + anchored;
        var min = pivotPoint - s * pivot;
        return new System.Drawing.RectangleF(min.X, min.Y, s.X, s.Y);
    }
}

/// <summary>
/// Fades a UI object and everything under it together: its <see cref="Alpha"/> multiplies theirs (a panel fading in
/// as one piece, where each piece's own colour would fade unevenly).
/// </summary>
[ContentComponent]
public class UiGroup : Component
{
    /// <summary>0 invisible .. 1 as drawn.</summary>
    public float Alpha = 1f;
}

/// <summary>Base of the drawn UI pieces: a tint and whether a press on it is kept from the world.</summary>
public abstract class UiGraphic : Component, ITintable
{
    [Field] public Color Color { get; set; } = Color.White;
    /// <summary>A press on this element is taken by the UI (a full-screen panel background blocks the world below).</summary>
    public bool BlocksInput;
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A sprite, or without one a colour panel (rounded corners, outline, a light bevel), optionally partly filled.</summary>
[ContentComponent]
public class Image : UiGraphic, ISpriteHolder
{
    [Field] public string? Sprite { get; set; }
    public FillMethod FillMethod = FillMethod.None;
    /// <summary>0..1: left to right, bottom to top, or clockwise from the top.</summary>
    public float FillAmount = 1f;
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect;
    /// <summary>Corner radius of a colour panel, in canvas units.</summary>
    public float CornerRadius;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
    /// <summary>A lighter band along the top edge and a darker lip under it.</summary>
    public bool Bevel;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Text in its rectangle: size in canvas units, colour, alignment, wrapping, and an outline and/or a drop shadow.</summary>
[ContentComponent]
public class Label : UiGraphic
{
    public string Text = "";
    public float FontSize = 48;
    public bool Bold;
    public TextAlign Alignment = TextAlign.Center;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;
    public Color OutlineColor = Color.Clear;
    /// <summary>Outline thickness in canvas units (0: none).</summary>
    public float OutlineWidth;
    public Color ShadowColor = Color.Clear;
    /// <summary>Shadow offset in canvas units (x right, y down).</summary>
    public Vector2 ShadowOffset = new(0, 6);

    /// <summary>The runs of text to draw (a plain label is one run).</summary>
    internal virtual IReadOnlyList<TextRun> Runs()
    {
        if (_run.Length == 0 || !ReferenceEquals(_run[0].Text, Text) || _run[0].Bold != Bold) _run = new[] { new TextRun(Text, Bold, null) };
        return _run;
    }

    private TextRun[] _run = Array.Empty<TextRun>();
}

/// <summary>
/// A label with spans: <c>&lt;b&gt;bold&lt;/b&gt;</c> and <c>&lt;color=#RRGGBB&gt;colour&lt;/color&gt;</c> (also
/// "#RRGGBBAA"), nested freely; anything else that looks like a tag is shown as written.
/// </summary>
[ContentComponent]
public class RichLabel : Label
{
    private string? _parsedFor;
    private IReadOnlyList<TextRun> _runs = Array.Empty<TextRun>();

    internal override IReadOnlyList<TextRun> Runs()
    {
        if (!ReferenceEquals(_parsedFor, Text)) { _runs = RichText.Parse(Text, Bold); _parsedFor = Text; }
        return _runs;
    }

    /// <summary>The text without its tags.</summary>
    public string PlainText => string.Concat(Runs().Select(r => r.Text));
}

/// <summary>
/// A pressable element. It fires <see cref="OnClick"/> (then <see cref="Clicked"/>) when a press that began on it is
/// released inside it. Pressed, it draws at 0.95 scale; not interactable, it draws dimmed and still keeps presses
/// from the world.
/// </summary>
[ContentComponent]
public class Button : Component
{
    public List<CallBinding> OnClick = new();
    public bool Interactable = true;
    /// <summary>Multiplies the colours of the button and its children while it is not interactable.</summary>
    public Color DisabledTint = new(0.62f, 0.62f, 0.66f, 0.75f);
    public float PressedScale = 0.95f;
    /// <summary>Size while the mouse is over it and nothing is pressed: the desktop's sign that it can be clicked.</summary>
    public float HoverScale = 1.05f;
    /// <summary>The panel's main button: Enter presses it while nothing is drawn over it.</summary>
    public bool Main;

    public event Action<Button>? Clicked;
    /// <summary>A press that began on the button is held (and the finger is inside it).</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>The mouse is over it, with nothing that takes input drawn over it.</summary>
    public bool IsHovered { get; internal set; }

    internal void Fire()
    {
        foreach (var b in OnClick.ToArray())
            if (!b.Invoke(GameObject)) Log.Warning($"button '{GameObject.Path}': nothing to call for '{b.Call}'");
        Clicked?.Invoke(this);
    }

    /// <summary>Presses it from code, as a tap would (when interactable and shown).</summary>
    [Callable]
    public void Click() { if (Interactable && IsActiveAndEnabled) Fire(); }
}

/// <summary>
/// A horizontal paged view. Its pages are the children of <see cref="Content"/> (default: the first child of its
/// first child, or its first child when that has no children), each laid over the scroller's whole rectangle
/// side by side. A drag moves them; on release it snaps to the nearest page (a drag past a fifth of a page turns at
/// least one page) and reports the current page. <see cref="MoveToPage"/> animates to a page and reports it too.
/// </summary>
[ContentComponent]
public class PageScroller : Component
{
    public GameObject? Content;
    /// <summary>Called with the current page as the argument (when the binding gives none) after a release or a move.</summary>
    public List<CallBinding> OnRelease = new();
    /// <summary>Snap speed: the share of the remaining distance left after 1/10 s is exp(-SnapSharpness/10).</summary>
    public float SnapSharpness = 14f;

    public event Action<int>? Released;
    public int CurrentPage { get; private set; }
    /// <summary>Horizontal scroll in pages (page i shows when it equals i).</summary>
    public float ScrollPosition { get; internal set; }
    internal float DragStartScroll;
    internal bool Dragging;

    public GameObject? PagesRoot
    {
        get
        {
            if (Content != null) return Content;
            if (GameObject.ChildCount == 0) return null;
            var first = GameObject.GetChild(0);
            return first.ChildCount > 0 ? first.GetChild(0) : first;
        }
    }

    public int PageCount => PagesRoot?.ChildCount ?? 0;

    /// <summary>Makes page <paramref name="page"/> current and scrolls to it; outside 0..last nothing changes.</summary>
    [Callable]
    public void MoveToPage(int page)
    {
        if (page < 0 || page >= PageCount) return;
        CurrentPage = page;
        Report();
    }

    /// <summary>Moves one page on (not past the last).</summary>
    [Callable]
    public void NextPage() => MoveToPage(Math.Min(CurrentPage + 1, PageCount - 1));

    /// <summary>Moves one page back (not before the first).</summary>
    [Callable]
    public void PreviousPage() => MoveToPage(Math.Max(CurrentPage - 1, 0));

    /// <summary>Jumps to a page without animating or reporting (layout set-up).</summary>
    public void JumpToPage(int page)
    {
        if (page < 0 || page >= PageCount) return;
        CurrentPage = page;
        ScrollPosition = page;
    }

    internal void EndDrag(float dragPages)
    {
        Dragging = false;
        int last = Math.Max(0, PageCount - 1);
        int target = (int)MathF.Round(ScrollPosition);
        int start = (int)MathF.Round(DragStartScroll);
        if (target == start && MathF.Abs(dragPages) > 0.2f) target += dragPages > 0 ? 1 : -1;
        CurrentPage = Math.Clamp(target, 0, last);
        Report();
    }

    private void Report()
    {
        foreach (var b in OnRelease.ToArray())
        {
            var call = b.Arg == null ? new CallBinding { Target = b.Target, Call = b.Call, Arg = CurrentPage.ToString(System.Globalization.CultureInfo.InvariantCulture) } : b;
            if (!call.Invoke(GameObject)) Log.Warning($"page scroller '{GameObject.Path}': nothing to call for '{b.Call}'");
        }
        Released?.Invoke(CurrentPage);
    }

    internal void Animate(float dt)
    {
        if (Dragging) return;
        float k = 1 - MathF.Exp(-SnapSharpness * dt);
        ScrollPosition += (CurrentPage - ScrollPosition) * k;
        if (MathF.Abs(CurrentPage - ScrollPosition) < 0.001f) ScrollPosition = CurrentPage;
    }
}
