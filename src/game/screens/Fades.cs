using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>A panel that fades in as one piece each time it is shown (a level's result, rather than a cut).</summary>
[ContentComponent]
public class PanelFade : Component
{
    public float Duration = 0.25f;

    private UiGroup? _group;
    private float _t;

    public float Alpha => _group?.Alpha ?? 1;

    protected override void Awake() => _group = GetComponent<UiGroup>() ?? GameObject.AddComponent<UiGroup>();

    protected override void OnEnable()
    {
        _t = 0;
        if (_group != null) _group.Alpha = Duration > 0 ? 0 : 1;
    }

    // real time: a result can open while the game is slowed or stopped
    protected override void Update()
    {
        if (_group == null || _group.Alpha >= 1) return;
        _t += Time.UnscaledDeltaTime;
        _group.Alpha = Duration > 0 ? MathF.Min(1, _t / Duration) : 1;
    }
}

/// <summary>
/// A dark cover over the whole window that fades away whenever a level starts or is left, so going from home to a
/// level and back is a short fade rather than a cut. It watches the level the game manager holds, so whatever
/// starts or leaves a level (home, the level select, next, replay, skip, home from a panel) gets it.
/// </summary>
[ContentComponent]
public class ScreenFade : Component
{
    public float Duration = 0.35f;

    private Image? _cover;
    private GameObject? _level;
    private float _left;

    public float Alpha => _cover?.Color.A ?? 0;

    protected override void Awake()
    {
        _cover = GetComponent<Image>();
        SetAlpha(0);
    }

    /// <summary>Covers the window at once and fades the cover away.</summary>
    public void Play()
    {
        _left = Duration;
        SetAlpha(Duration > 0 ? 1 : 0);
    }

    // late, so a level started or left by a delayed button in this frame is covered before the frame is drawn
    protected override void LateUpdate()
    {
        var level = GameManager._instance?.CurrentOpenLevelMode;
        if (level is { IsAlive: false }) level = null;
        if (level != _level)
        {
            _level = level;
            Play();
            return;
        }
        if (_left <= 0) return;
        _left = MathF.Max(0, _left - Time.UnscaledDeltaTime);
        SetAlpha(Duration > 0 ? _left / Duration : 0);
    }

    private void SetAlpha(float a)
    {
        if (_cover == null) return;
        var c = _cover.Color;
        _cover.Color = new Color(c.R, c.G, c.B, a);
    }
}
