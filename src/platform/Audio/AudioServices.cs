namespace PinQuest.Platform.Audio;

/// <summary>Attaches audio to a scene.</summary>
public static class AudioServices
{
    /// <summary>
    /// Adds the scene's audio system: the device when <paramref name="openDevice"/> is set and it opens, else the
    /// silent backend that records every play. Registers the example synthesised clips. Calling it again returns
    /// the system already attached.
    /// </summary>
    public static AudioSystem Attach(Scene scene, bool openDevice)
    {
        var existing = scene.Services.Get<AudioSystem>();
        if (existing != null) return existing;
        IAudioBackend? backend = openDevice ? RaylibAudioBackend.TryOpen() : null;
        if (openDevice && backend == null) scene.Log.Info("audio: no device opened; sound is silent");
        var system = new AudioSystem(backend);
        scene.Services.Set(system);
        scene.AddSystem(system);
        SynthClips.RegisterExamples(system);
        return system;
    }
}
