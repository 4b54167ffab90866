using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// What the vibration setting drives on a desktop, which has no motor: a short shake of the view on explosions, hits
/// and losses. Sits on the main camera; the offset is added for drawing only (after the late step, taken off again
/// after the frame is drawn), so game logic, taps and the follow camera always see the camera where it really is.
/// </summary>
[ContentComponent]
public class ScreenShake : Component
{
    /// <summary>Peak offsets in world units (the view is ten units tall).</summary>
    public const float Explosion = 0.14f, Hit = 0.07f, Loss = 0.1f;
    public const float Duration = 0.35f;

    private float _strength;
    private float _left;
    private Vector2 _applied;

    /// <summary>Shakes the view of <paramref name="scene"/>'s main camera, unless the player has turned vibration off.</summary>
    public static void Kick(Scene scene, float strength)
    {
        if (scene.Store.GetInt(Keys.Vibration) != 0) return;
        scene.MainCamera?.GetComponent<ScreenShake>()?.Shake(strength);
    }

    /// <summary>Starts a shake; a stronger one already running is not weakened.</summary>
    public void Shake(float strength)
    {
        if (_left > 0 && _strength * (_left / Duration) >= strength) return;
        _strength = strength;
        _left = Duration;
    }

    public bool Shaking => _left > 0;

    /// <summary>The offset drawn this frame.</summary>
    public Vector2 Offset => _applied;

    protected override void LateUpdate()
    {
        if (_left <= 0) return;
        _left = MathF.Max(0, _left - Time.UnscaledDeltaTime);
        float t = Duration - _left;
        float amp = _strength * (_left / Duration);
        _applied = amp * new Vector2(MathF.Sin(t * 71f), MathF.Cos(t * 53f));
        GameObject.Position += _applied;
    }

    protected override void OnGui()
    {
        if (_applied == Vector2.Zero) return;
        GameObject.Position -= _applied;
        _applied = Vector2.Zero;
    }

    protected override void OnDisable() => OnGui();
}
