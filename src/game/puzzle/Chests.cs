using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>What both chests do when the hero walks in: stop him, open (after the tilt animation when the
/// chest is not upright) and win the level a second after opening.</summary>
public abstract class ChestBase : Component
{
    public string? Open;
    [NotContent] public bool onetime;

    /// <summary>Rotation within a unit-quaternion dot product of 1 − 1e-6 of none (about 0.16°).</summary>
    public static bool IsUpright(float degrees)
    {
        float half = degrees * MathF.PI / 360f;
        return MathF.Abs(MathF.Cos(half)) > 1f - 0.000001f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player || onetime) return;
        onetime = true;
        if (CharacterMove._instance is { } hero)
        {
            hero.Move = false;
            hero.PlayIdelAnimation();
        }
        if (!IsUpright(GameObject.Rotation))
        {
            if (GetComponent<Animator>() is { } anim) anim.Enabled = true;
            Invoke(nameof(OpenChest), 0.5f, OpenChest);
        }
        else OpenChest();
    }

    [Callable]
    public void OpenChest()
    {
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.Sprite = Open;
        if (GameObject.ChildCount > 0) GameObject.GetChild(0).SetActive(true);
        Invoke(nameof(GameWIn), 1f, GameWIn);
    }

    public void GameWIn() => GameManager._instance?.LevelCompleted();
}

/// <summary>The chest of ordinary levels.</summary>
[ContentComponent]
public class NormalTreaserBox : ChestBase
{
    // the tilt animation must not play before the hero arrives
    protected override void OnEnable()
    {
        if (GetComponent<Animator>() is { } anim) anim.Enabled = false;
    }
}

/// <summary>The falling chest of mode 2: a door opens under it, "Finish" loses it, the ground calls the hero.</summary>
[ContentComponent]
public class TreaserBoxMode2 : ChestBase
{
    public GameObject? DestroyObjectParent;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.Tag == Tags.Finish)
        {
            Scene.Destroy(GameObject);
            destroyAllDestroyObject();
            GameManager._instance?.GameOver();
        }
        if (other.Tag == Tags.Door)
        {
            destroyAllDestroyObject();
            if (other.GetComponent<BoxCollider>() is { } doorBox) doorBox.Enabled = false;
            foreach (var child in other.Children.ToList()) child.GetComponent<Tween>()?.Play();
        }
        if (other.Tag == Tags.Ground && !onetime && CharacterMove._instance is { } hero)
        {
            hero.TreaserReadyToCollecd = true;
            hero.movePoint(GameObject);
        }
    }

    public void destroyAllDestroyObject()
    {
        if (DestroyObjectParent is not { IsAlive: true } parent) return;
        var splinters = GameManager._instance?.WoodDestroyPartical;
        // splinters live in the level, so replay and home clear them with it
        var level = parent.Parent;
        foreach (var block in parent.Children.ToList())
        {
            if (block.IsDestroying) continue;
            if (splinters != null) Scene.Instantiate(splinters, block.Position, block.Rotation, level);
            Scene.Destroy(block);
        }
    }
}
