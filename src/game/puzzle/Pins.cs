using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>A pin: a tap slides it out along its tween, a second tap sends it back, another pin blocks it.</summary>
[ContentComponent]
public class KeyMovement : Component
{
    /// <summary>The pull-out motion; found on the pin itself before its first frame.</summary>
    [NotContent] public Tween? DTA;
    [NotContent] public bool playback;

    protected override void Start() => DTA = GetComponent<Tween>();

    protected override void OnTap()
    {
        OnPointerDown();
        OnPinTap();
    }

    /// <summary>The press that landed on the pin, for the development log only: an ordinary tap, not a fault.</summary>
    public void OnPointerDown() => Log.Info(GameObject.Name + " Was Clicked.");

    /// <summary>Toggles the pin between pulled out and pushed back; both ways count as pulled for the hero.</summary>
    public void OnPinTap()
    {
        var tween = Tween;
        if (playback)
        {
            playback = false;
            tween?.PlayBackwards();
        }
        else
        {
            playback = true;
            tween?.Play();
            tween?.Restart();
        }
        SoundManager._soundManager?.KeyRemove();
        CharacterMove._instance?.removeKeyFormList(GameObject);
    }

    /// <summary>The pin ran into another pin: it returns to where it came from.</summary>
    public void keyhitkey()
    {
        var tween = Tween;
        tween?.Pause();
        tween?.PlayBackwards();
        playback = false;
    }

    // a tap or a sensor hit can come in the pin's first frame, before Start ran
    private Tween? Tween => DTA ??= GetComponent<Tween>();
}

/// <summary>The pin's sensor child: another pin entering it blocks the pin; a tap on it is a tap on the pin.</summary>
[ContentComponent]
public class FindKeyCollistion : Component
{
    private KeyMovement? Pin => GameObject.Parent?.GetComponent<KeyMovement>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.Key) Pin?.keyhitkey();
    }

    protected override void OnTap()
    {
        var pin = Pin;
        if (pin == null) return;
        pin.OnPointerDown();
        pin.OnPinTap();
    }
}
