using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// On the HUD's restart button: once the level has stalled the button pulses and a short line invites a free retry.
/// </summary>
[ContentComponent]
public class RestartHint : Component
{
    public StallWatch? Watch;
    /// <summary>The line that invites a retry; shown only while the level is stalled.</summary>
    public GameObject? Line;
    /// <summary>How much the button swells at the top of a pulse.</summary>
    public float Swell = 0.12f;
    /// <summary>Pulses per second.</summary>
    public float Rate = 1.4f;

    public bool Showing { get; private set; }

    protected override void OnEnable() => Show(false);

    protected override void Update()
    {
        bool stalled = Watch is { IsAlive: true, Stalled: true };
        if (stalled != Showing) Show(stalled);
        if (!stalled) return;
        // unscaled: the pulse goes on under a pause
        float wave = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * Rate * (float)Time.UnscaledTime);
        GameObject.LocalScale = new System.Numerics.Vector2(1 + Swell * wave);
    }

    private void Show(bool on)
    {
        Showing = on;
        GameObject.LocalScale = System.Numerics.Vector2.One;
        Line?.SetActive(on);
    }
}
