using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Follows the falling chest's height in mode 2, while the camera is at height 0 or above and the HUD shows.</summary>
[ContentComponent]
public class CamaraForMode2 : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static CamaraForMode2? _instance;

    [NotContent] public GameObject? Target;

    /// <summary>Share of the remaining height closed each frame.</summary>
    public const float Follow = 0.1f;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetCamara() => Invoke(nameof(Set), 0.8f, Set);

    public void Set()
    {
        GameObject.Position = new Vector2(GameObject.Position.X, 0);
        Target = Scene.FindWithTag(Tags.TeaserBox);
    }

    protected override void Update()
    {
        var p = GameObject.Position;
        if (p.Y >= 0 && Target is { IsAlive: true })
            GameObject.Position = p = new Vector2(p.X, p.Y + (Target.Position.Y - p.Y) * Follow);
        var hud = UIManager._instance?.GamePlayPanel;
        if (hud != null && !hud.ActiveInHierarchy)
        {
            Target = null;
            GameObject.Position = new Vector2(p.X, 0);
        }
    }
}
