namespace PinQuest.Platform.Audio;

/// <summary>
/// Our own mixer: voices of clips summed into one mono stream and kept under a true-peak ceiling by a limiter.
/// It follows a few rules so the mix stays clean however the game plays its sounds:
/// <list type="bullet">
/// <item>voices of one clip that start within <see cref="StackSeconds"/> of each other play in phase, so they
/// share one voice's level; past <see cref="MaxVoicesPerClip"/> of them the rest are kept quiet;</item>
/// <item>a voice that is stopped (or cut by the next one on its source) fades out over <see cref="FadeSeconds"/>;</item>
/// <item>volume changes glide, and music drops under clips that ask for it (<see cref="AudioClip.DuckMusicDb"/>);</item>
/// <item>loops wrap inside the mix itself, sample for sample.</item>
/// </list>
/// Called from the game's thread (start, stop, volume) and the audio thread (<see cref="Render"/>) alike.
/// Without output, <see cref="Advance"/> moves the voices along in time without making a sound.
/// </summary>
public sealed class Mixer
{
    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public short[]? Samples;
        public int Position;
        public bool Loop;
        public long StartedAt;
        /// <summary>Over the per-clip limit: keeps time, makes no sound.</summary>
        public bool Quiet;
        public float Volume, VolumeNow;
        /// <summary>Its part of a group of voices of the same clip started together.</summary>
        public float Share, ShareNow;
        /// <summary>Samples of fade left once stopped; -1 while playing.</summary>
        public int FadeLeft = -1;
        public bool Stopped => FadeLeft >= 0;
        public bool Ended => !Loop && Position >= Clip.Frames;
    }

    private readonly Lock _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<int, Voice> _byId = new();
    private int _nextId = 1;
    private readonly int _fadeFrames;
    private readonly float _glide;
    private readonly float _duckFall, _duckRise;
    private float _duck = 1;

    public Mixer(int sampleRate = Synth.DefaultRate, float ceilingDb = -1f, float fadeSeconds = 0.008f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(fadeSeconds >= 0.005f && fadeSeconds <= 0.01f)) throw new ArgumentOutOfRangeException(nameof(fadeSeconds), "a fade lasts 5 to 10 ms");
        SampleRate = sampleRate;
        FadeSeconds = fadeSeconds;
        _fadeFrames = (int)Math.Round(fadeSeconds * sampleRate);
        _glide = 1f / (0.005f * sampleRate);
        _duckFall = 1 - MathF.Exp(-1f / (0.03f * sampleRate));
        _duckRise = 1 - MathF.Exp(-1f / (0.35f * sampleRate));
        Limiter = new TruePeakLimiter(sampleRate, ceilingDb);
    }

    public int SampleRate { get; }
    public float FadeSeconds { get; }
    public int MaxVoicesPerClip { get; init; } = 3;
    public float StackSeconds { get; init; } = 0.05f;
    public TruePeakLimiter Limiter { get; }
    /// <summary>Samples mixed (or advanced) so far: the mixer's clock.</summary>
    public long Clock { get; private set; }

    /// <summary>Voices that still make (or keep time for) a sound, fading ones included.</summary>
    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    /// <summary>Starts a voice of <paramref name="clip"/>; its samples are taken when ready (a loop waits for them, a cue keeps time).</summary>
    public int Start(AudioClip clip, float volume, bool loop)
    {
        lock (_gate)
        {
            var v = new Voice
            {
                Id = _nextId++, Clip = clip, Samples = clip.ReadySamples, Loop = loop && clip.Frames > 0, StartedAt = Clock,
                Volume = Math.Clamp(volume, 0, 1),
            };
            v.VolumeNow = v.Volume;
            int stack = (int)Math.Round(StackSeconds * SampleRate);
            int together = 0;
            foreach (var o in _voices)
                if (o.Clip == clip && !o.Stopped && !o.Quiet && Clock - o.StartedAt <= stack) together++;
            if (together >= MaxVoicesPerClip) v.Quiet = true;
            else
            {
                float share = 1f / (together + 1);
                bool heard = false;
                foreach (var o in _voices)
                    if (o.Clip == clip && !o.Stopped && !o.Quiet && Clock - o.StartedAt <= stack)
                    {
                        o.Share = MathF.Min(o.Share, share);
                        if (o.StartedAt == Clock) o.ShareNow = o.Share; // not heard yet: no need to glide
                        else heard = true;
                    }
                // joining voices that already sound: rise while they fall, so together they never pass one voice
                v.Share = share;
                v.ShareNow = heard ? 0 : share;
            }
            _voices.Add(v);
            _byId[v.Id] = v;
            return v.Id;
        }
    }

    /// <summary>Stops a voice with a short fade; it no longer counts as playing.</summary>
    public void Stop(int id)
    {
        lock (_gate)
        {
            if (!_byId.Remove(id, out var v)) return;
            if (v.Quiet || v.Samples == null || _fadeFrames == 0) _voices.Remove(v);
            else v.FadeLeft = _fadeFrames;
        }
    }

    public bool IsPlaying(int id)
    {
        lock (_gate) return _byId.TryGetValue(id, out var v) && !v.Ended;
    }

    public void SetVolume(int id, float volume)
    {
        lock (_gate)
            if (_byId.TryGetValue(id, out var v)) v.Volume = Math.Clamp(volume, 0, 1);
    }

    /// <summary>Stops every voice at once (no fade): the output is going away.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _voices.Clear();
            _byId.Clear();
        }
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> samples without making a sound.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (v.Stopped)
                {
                    v.FadeLeft -= frames;
                    if (v.FadeLeft <= 0) _voices.RemoveAt(i);
                    continue;
                }
                if (v.Loop) v.Position = (int)((v.Position + (long)frames) % v.Clip.Frames);
                else v.Position = (int)Math.Min(v.Clip.Frames, v.Position + (long)frames);
                if (v.Ended) Remove(i);
            }
            Clock += frames;
        }
    }

    /// <summary>Mixes the next <paramref name="output"/>.Length samples of every voice, limited. Allocation-free.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            float duckTarget = 1;
            foreach (var v in _voices)
                if (!v.Stopped && !v.Quiet && v.Clip.DuckMusicDb > 0 && !v.Ended)
                    duckTarget = MathF.Min(duckTarget, Loudness.FromDb(-v.Clip.DuckMusicDb));

            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                v.Samples ??= v.Clip.ReadySamples;
                if (v.Samples == null)
                {
                    // not made yet: a loop waits for its first sample, a cue keeps time in silence
                    if (!v.Loop) v.Position = (int)Math.Min(v.Clip.Frames, v.Position + (long)output.Length);
                    if (v.Ended || (v.Stopped && (v.FadeLeft -= output.Length) <= 0)) Remove(i);
                    continue;
                }
                if (v.Quiet)
                {
                    if (v.Loop) v.Position = (int)((v.Position + (long)output.Length) % v.Clip.Frames);
                    else v.Position = (int)Math.Min(v.Clip.Frames, v.Position + (long)output.Length);
                    if (v.Ended) Remove(i);
                    continue;
                }
                if (MixVoice(v, output, duckTarget)) Remove(i);
            }

            // music ducking follows the louder cue; the envelope runs once per block here and per sample in the voices
            float duckNow = _duck;
            for (int n = 0; n < output.Length; n++)
                duckNow += (duckTarget - duckNow) * (duckTarget < duckNow ? _duckFall : _duckRise);
            _duck = duckNow;
            Clock += output.Length;
        }
        Limiter.Process(output);
    }

    /// <summary>Adds one voice into the block; true when it has finished.</summary>
    private bool MixVoice(Voice v, Span<float> output, float duckTarget)
    {
        var s = v.Samples!;
        int frames = v.Clip.Frames;
        bool music = v.Clip.Kind == SoundKind.Music;
        float duck = _duck;
        const float scale = 1f / 32768f;
        for (int n = 0; n < output.Length; n++)
        {
            if (v.Position >= frames)
            {
                if (!v.Loop) return true;
                v.Position = 0;
            }
            v.VolumeNow = Glide(v.VolumeNow, v.Volume);
            v.ShareNow = Glide(v.ShareNow, v.Share);
            float gain = v.VolumeNow * v.ShareNow;
            if (music)
            {
                duck += (duckTarget - duck) * (duckTarget < duck ? _duckFall : _duckRise);
                gain *= duck;
            }
            if (v.FadeLeft >= 0)
            {
                if (v.FadeLeft == 0) return true;
                gain *= (float)v.FadeLeft / _fadeFrames;
                v.FadeLeft--;
            }
            output[n] += s[v.Position++] * scale * gain;
        }
        if (v.Loop && v.Position >= frames) v.Position = 0;
        return v.FadeLeft == 0 || (!v.Loop && v.Position >= frames);
    }

    private float Glide(float now, float target)
    {
        if (now == target) return now;
        float d = target - now;
        return MathF.Abs(d) <= _glide ? target : now + MathF.Sign(d) * _glide;
    }

    private void Remove(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        if (_byId.TryGetValue(v.Id, out var same) && same == v) _byId.Remove(v.Id);
    }
}
