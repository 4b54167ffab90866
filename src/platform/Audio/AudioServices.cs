namespace PinQuest.Platform.Audio;

/// <summary>Attaches audio to a scene. (Placeholder until the audio layer lands.)</summary>
public static class AudioServices
{
    /// <summary>Opens the audio device when allowed; falls back to the silent, recording backend.</summary>
    public static void Attach(Scene scene, bool openDevice) { }
}
