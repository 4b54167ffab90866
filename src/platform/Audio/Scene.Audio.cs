using PinQuest.Platform.Audio;

namespace PinQuest.Platform;

public sealed partial class Scene
{
    /// <summary>The scene's audio. A scene that was given none gets the silent one on first use.</summary>
    public AudioSystem Audio => Services.Get<AudioSystem>() ?? AudioServices.Attach(this, openDevice: false);
}
