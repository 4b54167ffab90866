using System.Drawing;
using System.Numerics;

namespace PinQuest.Platform.UI;

/// <summary>One shown UI object after layout, in drawing order.</summary>
public readonly record struct UiNode(GameObject Object, Canvas Canvas, RectangleF DrawRect, RectangleF? Clip, Color Tint);

/// <summary>
/// Lays the canvases out and routes the finger: a press on a shown element that takes input (a button, a page
/// scroller, an image marked as blocking) is claimed for the UI, so the world never sees it. Runs first in the frame;
/// needs no window.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    public override int Order => -1000;

    /// <summary>A drag this far (canvas units) along a scroller takes the press away from a button under it.</summary>
    public float DragThreshold { get; set; } = 24f;

    private readonly List<UiNode> _nodes = new();
    public IReadOnlyList<UiNode> Nodes => _nodes;

    /// <summary>The platform's overlay drawn with the canvases (the ads), when the scene has one.</summary>
    public IUiOverlay? Overlay => Scene.Context.UiOverlay;

    /// <summary>
    /// Where the docked overlays sit among <see cref="Nodes"/>: before the backdrop of the topmost modal panel (a
    /// see-through colour that blocks input over the whole canvas), so that panel dims and covers them; else above
    /// every node, a full screen's own picture included.
    /// </summary>
    public int DockSlot { get; private set; }

    private Button? _pressedButton;
    private PageScroller? _scroller;
    private RectangleF _scrollerRect;
    private Vector2 _pressCanvas;
    private Canvas? _pressCanvasOf;
    private readonly List<Button> _clicks = new();
    private readonly Dictionary<GameObject, PageScroller> _pagesOf = new(ReferenceEqualityComparer.Instance);

    public override void BeginFrame()
    {
        Layout();
        Route();
        Hover();
        PressMain();
        float dt = Scene.Time.UnscaledDeltaTime;
        foreach (var s in _pagesOf.Values) s.Animate(dt);
    }

    public override void DeliverTaps()
    {
        if (_clicks.Count == 0) return;
        var clicks = _clicks.ToArray();
        _clicks.Clear();
        foreach (var b in clicks) if (b.IsActiveAndEnabled && b.Interactable) b.Fire();
    }

    // ---------------- routing ----------------

    private void Route()
    {
        var input = Scene.Input;
        if (input.PointerPressed)
        {
            CancelPress();
            var hit = HitTest(input.PointerScreen, out bool onOverlay);
            if (onOverlay)
            {
                // a docked overlay on top takes the press whole: nothing under it is pressed
                input.PressClaimedByUi = true;
                input.DragOwnedByUi = true;
                Overlay!.Pressed(input.PointerScreen);
            }
            else if (hit is { } node)
            {
                input.PressClaimedByUi = true;
                input.DragOwnedByUi = true;
                _pressCanvasOf = node.Canvas;
                _pressCanvas = node.Canvas.ScreenToCanvas(input.PointerScreen);
                var b = node.Object.GetComponent<Button>();
                if (b is { IsActiveAndEnabled: true, Interactable: true }) { _pressedButton = b; b.IsPressed = true; }
                for (var o = node.Object; o != null; o = o.Parent)
                {
                    var s = o.GetComponent<PageScroller>();
                    if (s is { IsActiveAndEnabled: true } && s.GetComponent<RectTransform>() is { } rt)
                    {
                        _scroller = s;
                        _scrollerRect = rt.DrawRect;
                        s.DragStartScroll = s.ScrollPosition;
                        break;
                    }
                }
            }
        }
        if (_pressCanvasOf == null) return;
        var here = _pressCanvasOf.ScreenToCanvas(input.PointerScreen);
        float dx = here.X - _pressCanvas.X;
        if (_scroller != null && _scroller.IsActiveAndEnabled && _scrollerRect.Width > 0)
        {
            if (!_scroller.Dragging && MathF.Abs(dx) > DragThreshold)
            {
                _scroller.Dragging = true;
                if (_pressedButton != null) { _pressedButton.IsPressed = false; _pressedButton = null; }
            }
            if (_scroller.Dragging)
            {
                float last = Math.Max(0, _scroller.PageCount - 1);
                _scroller.ScrollPosition = Math.Clamp(_scroller.DragStartScroll - dx / _scrollerRect.Width, -0.25f, last + 0.25f);
            }
        }
        if (_pressedButton != null) _pressedButton.IsPressed = input.PointerHeld && Inside(_pressedButton, input.PointerScreen);
        if (input.PointerReleased || !input.PointerHeld)
        {
            if (_pressedButton != null && Inside(_pressedButton, input.PointerScreen) && _pressedButton.Interactable)
                _clicks.Add(_pressedButton);
            if (_scroller is { Dragging: true } s) s.EndDrag(-dx / _scrollerRect.Width);
            CancelPress();
        }
    }

    /// <summary>The desktop keys that press a panel's main button.</summary>
    public static readonly string[] MainKeys = { "Enter", "KpEnter" };

    private Button? _hovered;

    private void Hover()
    {
        var input = Scene.Input;
        var hit = input.Blocked ? null : HitTest(input.PointerScreen);
        input.PointerOverUi = hit != null;
        var b = hit?.Object.GetComponent<Button>();
        if (b is not { IsActiveAndEnabled: true, Interactable: true }) b = null;
        if (b != _hovered)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = b;
            if (b != null) b.IsHovered = true;
        }
        if (b != null) input.Hand = true;
    }

    /// <summary>Enter presses the main button of the panel on top: the topmost shown main button that nothing taking
    /// input covers (a panel's dimmer covers the buttons of the screens under it).</summary>
    private void PressMain()
    {
        var input = Scene.Input;
        if (!MainKeys.Any(input.KeyPressed)) return;
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (n.Object.GetComponent<Button>() is not { Main: true, IsActiveAndEnabled: true, Interactable: true } b) continue;
            var centre = n.Canvas.CanvasToScreen(new Vector2(n.DrawRect.X + n.DrawRect.Width / 2, n.DrawRect.Y + n.DrawRect.Height / 2));
            if (HitTest(centre)?.Object != n.Object) continue;
            _clicks.Add(b);
            return;
        }
    }

    private void CancelPress()
    {
        if (_pressedButton != null) _pressedButton.IsPressed = false;
        if (_scroller != null) _scroller.Dragging = false;
        _pressedButton = null;
        _scroller = null;
        _pressCanvasOf = null;
    }

    private bool Inside(Component c, Vector2 screen)
    {
        foreach (var n in _nodes)
            if (n.Object == c.GameObject)
                return Contains(n, n.Canvas.ScreenToCanvas(screen));
        return false;
    }

    private static bool Contains(UiNode n, Vector2 p) =>
        In(n.DrawRect, p) && (n.Clip is not { } clip || In(clip, p));

    private static bool In(RectangleF r, Vector2 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;

    /// <summary>The topmost shown element under a window point that takes input, if any.</summary>
    public UiNode? HitTest(Vector2 screen) => HitTest(screen, out _);

    /// <summary>As <see cref="HitTest(Vector2)"/>; <paramref name="onOverlay"/> is true (and the result null) when a docked overlay above every node under the point takes it.</summary>
    public UiNode? HitTest(Vector2 screen, out bool onOverlay)
    {
        onOverlay = false;
        for (int i = _nodes.Count; i >= 0; i--)
        {
            if (i == DockSlot && OverlayAt(screen)) { onOverlay = true; return null; }
            if (i == 0) break;
            var n = _nodes[i - 1];
            if (!TakesInput(n.Object)) continue;
            if (Contains(n, n.Canvas.ScreenToCanvas(screen))) return n;
        }
        return null;
    }

    private bool OverlayAt(Vector2 screen) => Overlay?.DockedAt(screen) == true;

    private static bool TakesInput(GameObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Button or PageScroller) return true;
            if (c is UiGraphic { BlocksInput: true }) return true;
        }
        return false;
    }

    // ---------------- layout ----------------

    /// <summary>Lays every shown canvas out for the current window and camera. Cheap; run again before drawing.</summary>
    public void Layout()
    {
        _nodes.Clear();
        _pagesOf.Clear();
        var canvases = _canvases;
        canvases.Clear();
        foreach (var c in Scene.CanvasList) if (c.IsActiveAndEnabled) canvases.Add(c);
        canvases.Sort(CanvasOrder);
        var window = new Vector2(Math.Max(1, Scene.Screen.Width), Math.Max(1, Scene.Screen.Height));
        var cam = Scene.MainCamera;
        var center = cam?.Center ?? Vector2.Zero;
        float viewH = cam?.ViewHeight ?? 10f;
        foreach (var canvas in canvases)
        {
            var (scale, size) = Canvas.Fit(window, Scene.Settings.ReferenceResolution);
            canvas.ScaleFactor = scale;
            canvas.Size = size;
            canvas.WorldPerUnit = viewH / size.Y;
            canvas.WorldCenter = center;
            var go = canvas.GameObject;
            if (go.Position != center) go.Position = center;
            var full = new RectangleF(0, 0, size.X, size.Y);
            var ctx = new Ctx(canvas, canvas.WorldPerUnit);
            LayoutChildren(ctx, go, full, size / 2, Vector2.Zero, Vector2.One, null, Color.White);
        }
        // the topmost element over the whole canvas that blocks input decides: a see-through backdrop (a modal
        // panel's dimmer) goes over the banner; a screen's own picture stays under it
        DockSlot = _nodes.Count;
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            if (!CoversCanvas(_nodes[i], out var graphic)) continue;
            if (graphic is Image { Sprite: null } img && img.Color.A * _nodes[i].Tint.A < 1) DockSlot = i;
            break;
        }
    }

    private static bool CoversCanvas(UiNode n, out UiGraphic? graphic)
    {
        graphic = n.Object.GetComponent<UiGraphic>();
        if (n.Clip != null || graphic is not { BlocksInput: true, IsActiveAndEnabled: true }) return false;
        var r = n.DrawRect;
        var size = n.Canvas.Size;
        return r.X <= 0.5f && r.Y <= 0.5f && r.Right >= size.X - 0.5f && r.Bottom >= size.Y - 0.5f;
    }

    private readonly record struct Ctx(Canvas Canvas, float K);
    private readonly List<Canvas> _canvases = new();
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    private void LayoutChildren(Ctx ctx, GameObject parent, RectangleF parentRect, Vector2 parentPivot, Vector2 visO, Vector2 visS, RectangleF? clip, Color tint)
    {
        _pagesOf.TryGetValue(parent, out var pagesOf);
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy || c.IsDestroying) continue;
            RectangleF rect;
            Vector2 pivotPt;
            var rt = c.GetComponent<RectTransform>();
            if (rt is { Enabled: true })
            {
                if (pagesOf != null)
                {
                    rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.Pivot = new Vector2(0.5f); rt.Size = Vector2.Zero;
                    rt.AnchoredPosition = new Vector2((i - pagesOf.ScrollPosition) * parentRect.Width, 0);
                }
                else if (ctx.K > 0)
                {
                    // a move by code or a tween since the last layout becomes part of the anchored position
                    if (rt.Written && c.LocalPosition != rt.LastLocal) rt.AnchoredPosition += (c.LocalPosition - rt.LastLocal) / ctx.K;
                    else if (!rt.Written && c.LocalPosition != Vector2.Zero) rt.AnchoredPosition += c.LocalPosition / ctx.K;
                }
                rect = RectTransform.Compute(parentRect, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.Size);
                pivotPt = new Vector2(rect.X, rect.Y) + new Vector2(rect.Width, rect.Height) * rt.Pivot;
                var local = (pivotPt - parentPivot) * ctx.K;
                if (c.LocalPosition != local) c.LocalPosition = local;
                rt.LastLocal = c.LocalPosition;
                rt.Written = true;
                rt.Rect = rect;
                rt.Canvas = ctx.Canvas;
            }
            else
            {
                var off = ctx.K > 0 ? c.LocalPosition / ctx.K : Vector2.Zero;
                rect = new RectangleF(parentRect.X + off.X, parentRect.Y + off.Y, parentRect.Width, parentRect.Height);
                pivotPt = parentPivot + off;
            }
            var button = c.GetComponent<Button>();
            var s = c.LocalScale;
            if (button is { IsPressed: true, IsActiveAndEnabled: true }) s *= button.PressedScale;
            else if (button is { IsHovered: true, IsActiveAndEnabled: true, Interactable: true }) s *= button.HoverScale;
            var o2 = visO + visS * (pivotPt - s * pivotPt);
            var s2 = visS * s;
            var min = o2 + s2 * new Vector2(rect.X, rect.Y);
            var sz = s2 * new Vector2(rect.Width, rect.Height);
            var draw = new RectangleF(MathF.Min(min.X, min.X + sz.X), MathF.Min(min.Y, min.Y + sz.Y), MathF.Abs(sz.X), MathF.Abs(sz.Y));
            if (rt != null) { rt.DrawRect = draw; rt.LaidOut = true; }
            var t2 = button is { IsActiveAndEnabled: true, Interactable: false } ? tint * button.DisabledTint : tint;
            if (c.GetComponent<UiGroup>() is { IsActiveAndEnabled: true, Alpha: < 1 } group) t2 *= new Color(1, 1, 1, MathF.Max(0, group.Alpha));
            var clip2 = clip;
            var scroller = c.GetComponent<PageScroller>();
            if (scroller is { IsActiveAndEnabled: true })
            {
                clip2 = clip is { } cl ? RectangleF.Intersect(cl, draw) : draw;
                if (scroller.PagesRoot is { } pr) _pagesOf[pr] = scroller;
            }
            _nodes.Add(new UiNode(c, ctx.Canvas, draw, clip, t2));
            LayoutChildren(ctx, c, rect, pivotPt, o2, s2, clip2, t2);
        }
    }
}

/// <summary>
/// Something the platform shows with the canvases without being a scene object (the ads). A docked part (a banner)
/// sits in the UI's stack at <see cref="UiSystem.DockSlot"/> and takes the presses that land on it when it is on top;
/// a covering part (a full-screen ad) is drawn over everything.
/// </summary>
public interface IUiOverlay
{
    bool DockedAt(Vector2 screen);
    /// <summary>A press the docked part took (<see cref="DockedAt"/> was true and it was on top).</summary>
    void Pressed(Vector2 screen) { }
    void DrawDocked(Graphics.DrawList list);
    void DrawCover(Graphics.DrawList list);
}
