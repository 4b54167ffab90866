namespace PinQuest.Platform.Audio;

/// <summary>Makes a scene's audio.</summary>
public static class AudioServices
{
    /// <summary>
    /// The audio system: on <paramref name="backend"/> when given, else the device when <paramref name="openDevice"/>
    /// is set and it opens, else the silent backend that records every play. Registers the example synthesised clips.
    /// </summary>
    public static AudioSystem Create(Log log, bool openDevice, IAudioBackend? backend = null)
    {
        if (backend == null && openDevice)
        {
            backend = RaylibAudioBackend.TryOpen();
            if (backend == null) log.Info("audio: no device opened; sound is silent");
        }
        var system = new AudioSystem(backend);
        SynthClips.RegisterExamples(system);
        return system;
    }
}
