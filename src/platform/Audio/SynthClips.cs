namespace PinQuest.Platform.Audio;

/// <summary>Example clips made with the synthesiser: a button click and a short jingle, made only when played.</summary>
public static class SynthClips
{
    public const string Click = "synth.click";
    public const string Jingle = "synth.jingle";

    public static void RegisterExamples(AudioSystem audio)
    {
        audio.Register(new AudioClip(Click, Synth.DefaultRate, Synth.SamplesFor(ClickSeconds, Synth.DefaultRate), () => RenderClick(), SoundKind.Interface), preload: false);
        audio.Register(new AudioClip(Jingle, Synth.DefaultRate, Synth.SamplesFor(JingleSeconds, Synth.DefaultRate), () => RenderJingle(), SoundKind.Normal), preload: false);
    }

    private const float ClickSeconds = 0.035f, JingleSeconds = 1.2f;

    /// <summary>A short bright tick: a falling square blip over a puff of filtered noise.</summary>
    public static float[] RenderClick(int rate = Synth.DefaultRate)
    {
        var blip = Synth.Render(new Tone
        {
            Wave = Waveform.Square, Frequency = 1800, EndFrequency = 700, Duration = 0.02f,
            Envelope = new Envelope(0.001f, 0.02f, 0, 0.015f), Volume = 0.5f, Duty = 0.3f,
        }, rate);
        var puff = Synth.HighPass(Synth.Render(new Tone
        {
            Wave = Waveform.Noise, Duration = 0.01f, Envelope = new Envelope(0.0005f, 0.01f, 0, 0.01f), Volume = 0.4f, Seed = 7,
        }, rate), 2000, rate);
        return Synth.Normalize(Synth.LowPass(Synth.Mix(blip, puff), 9000, rate), 0.8f);
    }

    /// <summary>A rising major arpeggio with a soft bass under it.</summary>
    public static float[] RenderJingle(int rate = Synth.DefaultRate)
    {
        var lead = NoteSequence.Parse("C5:0.5 E5:0.5 G5:0.5 C6:1.5", tempo: 200, wave: Waveform.Triangle);
        lead.Envelope = new Envelope(0.01f, 0.2f, 0.5f, 0.25f);
        lead.Volume = 0.6f;
        var bass = NoteSequence.Parse("C3:1.5 G3:1.5", tempo: 200, wave: Waveform.Sine);
        bass.Envelope = new Envelope(0.02f, 0.3f, 0.6f, 0.3f);
        bass.Volume = 0.4f;
        return Synth.Normalize(Synth.LowPass(Synth.Mix(lead.Render(rate), bass.Render(rate)), 6000, rate), 0.85f);
    }
}
