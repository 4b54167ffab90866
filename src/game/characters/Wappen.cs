using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The weapon pickup: shows only the art of the avatar the player wears.</summary>
[ContentComponent]
public class Wappen : Component
{
    protected override void OnEnable()
    {
        for (int i = 0; i < GameObject.ChildCount; i++)
            GameObject.GetChild(i).SetActive(Scene.Store.GetInt(Keys.CurrentSelectedAvater) == i);
    }
}
