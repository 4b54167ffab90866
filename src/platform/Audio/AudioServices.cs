namespace PinQuest.Platform.Audio;

/// <summary>Makes a scene's audio.</summary>
public static class AudioServices
{
    /// <summary>
    /// The audio system: on <paramref name="backend"/> when given, else the device when <paramref name="openDevice"/>
    /// is set and it opens, else the silent backend that records every play. Made clips are kept in
    /// <paramref name="dataDir"/> when one is given. Registers the example synthesised clips (made only if something
    /// plays them).
    /// </summary>
    public static AudioSystem Create(Log log, bool openDevice, IAudioBackend? backend = null, string? dataDir = null)
    {
        if (backend == null && openDevice)
        {
            backend = DeviceAudioBackend.TryOpen();
            if (backend == null) log.Info("audio: no device opened; sound is silent");
        }
        var system = new AudioSystem(backend, ClipCache.ForDataFolder(dataDir));
        SynthClips.RegisterExamples(system);
        return system;
    }
}
