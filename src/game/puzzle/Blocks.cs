using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>A wooden block that shatters when tapped or when something tagged "Finish" hits it.</summary>
[ContentComponent]
public class DestroyObject : Component
{
    protected override void OnTap()
    {
        SpawnSplinters();
        Scene.Destroy(GameObject);
        SoundManager._soundManager?.DestroyObject();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag != Tags.Finish) return;
        SpawnSplinters();
        SoundManager._soundManager?.DestroyObject();
        Scene.Destroy(GameObject);
    }

    private void SpawnSplinters()
    {
        var effect = GameManager._instance?.WoodDestroyPartical;
        if (effect != null) Scene.Instantiate(effect, GameObject.Position, GameObject.Rotation);
    }
}

/// <summary>A short effect that removes itself one second after it appears.</summary>
[ContentComponent]
public class DestroyPartical : Component
{
    protected override void Awake() => Invoke(nameof(Distroy), 1f, Distroy);

    public void Distroy() => Scene.Destroy(GameObject);
}

/// <summary>A zone that melts its ice box when a big rock or an enemy reaches it.</summary>
[ContentComponent]
public class IceBoxTrigger : Component
{
    public GameObject? IceBox;

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag != Tags.BigRock && tag != Tags.Enemy) return;
        // once the box is gone a later rock or enemy finds nothing to melt
        if (IceBox is { IsAlive: true } box && !box.IsDestroying)
        {
            box.GetComponent<Tween>()?.Play();
            Invoke(nameof(DisableObject), 0.6f, DisableObject);
        }
        if (GameObject.ChildCount > 0) GameObject.GetChild(0).GetComponent<Animator>()?.Play(AnimStates.IceWasTrigger);
    }

    public void DisableObject()
    {
        if (IceBox is { IsAlive: true } box) Scene.Destroy(box);
    }
}
