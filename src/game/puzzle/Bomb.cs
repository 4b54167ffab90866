using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// Explodes on a hard hit: the blast circle (the first circle collider, a disabled trigger until then) kills
/// enemies and removes balls and "Peat" objects it overlaps, and the bomb is gone 0.2 s later.
/// </summary>
[ContentComponent]
public class Bomb : Component
{
    public GameObject? ExplosionPartical;
    [NotContent] public CircleCollider? BombCollider;

    /// <summary>Contacts at this relative speed or below leave the bomb intact.</summary>
    public const float TriggerSpeed = 3f;

    protected override void Awake()
    {
        ExplosionPartical?.SetActive(false);
        BombCollider = GetComponent<CircleCollider>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.RelativeVelocity.Length() > TriggerSpeed)
        {
            if (BombCollider != null) BombCollider.Enabled = true;
            ExplosionPartical?.SetActive(true);
            if (GetComponent<SpriteRenderer>() is { } sprite) sprite.Enabled = false;
            SoundManager._soundManager?.Boomb();
            ScreenShake.Kick(Scene, ScreenShake.Explosion);
            Invoke(nameof(destroyGameobject), 0.2f, destroyGameobject);
        }
        if (collision.GameObject.Tag == Tags.WoodBomb) Scene.Destroy(collision.GameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        if (obj.Tag == Tags.Enemy) (obj.GetComponent<EnemyMove>() ?? obj.GetComponentInParent<EnemyMove>())?.die();
        if (obj.Tag == Tags.Ball) Scene.Destroy(obj);
        if (obj.Tag == Tags.Peat) Scene.Destroy(obj);
    }

    public void destroyGameobject() => Scene.Destroy(GameObject);
}
