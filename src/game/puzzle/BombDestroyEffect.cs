using System.Collections;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Removes a short-lived effect a set time after its first frame.</summary>
[ContentComponent]
public class DestroyEffect : Component
{
    public float time = 1f;

    protected override void Start() => StartRoutine(DestroyEffect_Fuc());

    public IEnumerator DestroyEffect_Fuc()
    {
        yield return Wait.For(time);
        Scene.Destroy(GameObject);
    }
}
