using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>A trap that a big rock or an enemy sets off: its object's tween plays and its child 0 shows the spring.</summary>
[ContentComponent]
public class Trape : Component
{
    public GameObject? TrapeObject;

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.GameObject.Tag;
        if (tag == Tags.BigRock) Spring();
        if (tag == Tags.Enemy) Spring();
    }

    private void Spring()
    {
        TrapeObject?.GetComponent<Tween>()?.Play();
        if (GameObject.ChildCount > 0) GameObject.GetChild(0).GetComponent<Animator>()?.Play(AnimStates.IceWasTrigger);
    }
}

/// <summary>Lets a held object fall when a weight lands in its area.</summary>
[ContentComponent]
public class Treaps : Component
{
    public GameObject? traps;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.Weight) return;
        var body = traps?.GetComponent<Rigidbody>();
        if (body != null) body.BodyType = BodyType.Dynamic;
    }
}
