using System.Globalization;

namespace PinQuest.Platform.Audio;

/// <summary>A note of a sequence: a MIDI number (60 = C4, 69 = A4 = 440 Hz) or a rest, and its length in beats.</summary>
public readonly record struct Note(int Midi, float Beats)
{
    public bool IsRest => Midi < 0;
    public static Note Rest(float beats) => new(-1, beats);

    public static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    private static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>Reads "C4", "F#3", "Bb2", "C-1" or a MIDI number such as "69".</summary>
    public static bool TryParseName(string text, out int midi)
    {
        midi = 0;
        if (string.IsNullOrEmpty(text)) return false;
        if (char.IsDigit(text[0]))
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out midi) && midi <= 127;
        char letter = char.ToUpperInvariant(text[0]);
        if (letter < 'A' || letter > 'G') return false;
        int semi = Semitones[letter - 'A'];
        int i = 1;
        if (i < text.Length && text[i] == '#') { semi++; i++; }
        else if (i < text.Length && text[i] == 'b') { semi--; i++; }
        if (!int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return false;
        midi = (octave + 1) * 12 + semi;
        return midi is >= 0 and <= 127;
    }
}

/// <summary>
/// A simple tracker line: notes played one after another at a tempo with one instrument. Written as text:
/// "C4:1 E4:0.5 G4:0.5 R:2 72:1" (note or MIDI number, colon, beats; "R" is a rest; beats default to 1).
/// </summary>
public sealed class NoteSequence
{
    /// <summary>Beats per minute.</summary>
    public float Tempo = 120;
    public Waveform Wave = Waveform.Square;
    public Envelope Envelope = Envelope.Pluck;
    public float Volume = 0.5f;
    /// <summary>Part of each note's length that it is held before its release (0..1).</summary>
    public float Gate = 0.85f;
    public float Duty = 0.5f;
    public List<Note> Notes = new();

    public float SecondsPerBeat => 60f / Tempo;
    public float Beats => Notes.Sum(n => n.Beats);
    /// <summary>Length of the rendered buffer: every beat plus the last release.</summary>
    public float TotalSeconds => Beats * SecondsPerBeat + Envelope.Release;

    /// <summary>Parses the text form; a bad token gives a <see cref="FormatException"/> naming it.</summary>
    public static NoteSequence Parse(string text, float tempo = 120, Waveform wave = Waveform.Square)
    {
        var seq = new NoteSequence { Tempo = tempo, Wave = wave };
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            float beats = 1;
            if (parts.Length > 2 || (parts.Length == 2 &&
                (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0) || float.IsInfinity(beats))))
                throw new FormatException($"note '{token}': the length after ':' must be a positive number of beats");
            if (parts[0] is "R" or "r" or "-") { seq.Notes.Add(Note.Rest(beats)); continue; }
            if (!Note.TryParseName(parts[0], out int midi))
                throw new FormatException($"note '{token}': '{parts[0]}' is not a note name (C4, F#3, Bb2) or a MIDI number 0-127");
            seq.Notes.Add(new Note(midi, beats));
        }
        return seq;
    }

    public float[] Render(int rate = Synth.DefaultRate)
    {
        if (!(Tempo > 0)) throw new InvalidOperationException("tempo must be positive");
        var buf = new float[Synth.SamplesFor(TotalSeconds, rate)];
        double beat = 0;
        foreach (var n in Notes)
        {
            if (!n.IsRest)
            {
                var tone = new Tone
                {
                    Wave = Wave,
                    Frequency = Note.Frequency(n.Midi),
                    Duration = n.Beats * SecondsPerBeat * Math.Clamp(Gate, 0, 1),
                    Envelope = Envelope,
                    Volume = Volume,
                    Duty = Duty,
                    Seed = (uint)(n.Midi + 1),
                };
                buf = Synth.MixInto(buf, Synth.Render(tone, rate), (int)Math.Round(beat * SecondsPerBeat * rate));
            }
            beat += n.Beats;
        }
        return buf;
    }
}
