namespace Slumbrio.Runtime;

/// <summary>
/// Mono samples, kept as 16-bit PCM: what the sound device is given and a WAV file holds, at half the memory of
/// the synthesiser's floats (the game's clips are some 34 seconds in all, the music loop 20 of them).
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    public short[] Pcm { get; }
    public int SampleRate { get; }
    public float Length => Pcm.Length / (float)SampleRate;

    /// <summary>A clip of samples in -1..1 (values outside are clipped, not wrapped around).</summary>
    public AudioClip(string name, float[] samples, int sampleRate) : this(name, ToPcm(samples), sampleRate) { }

    public AudioClip(string name, short[] pcm, int sampleRate)
    {
        Name = name; Pcm = pcm; SampleRate = sampleRate;
    }

    /// <summary>Sample <paramref name="i"/> in -1..1.</summary>
    public float Sample(int i) => Pcm[i] * (1f / 32767f);

    public static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }
}

/// <summary>Exposed decibel parameters (0 dB full, -80 dB silent) that set the volume of the sources routed to them.</summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;
    private readonly Dictionary<string, float> _params = new(StringComparer.Ordinal);

    public void Expose(string name, float db = 0f) => _params[name] = db;

    /// <summary>Sets an exposed parameter; false when there is none of that name.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!_params.ContainsKey(name)) return false;
        _params[name] = Math.Clamp(db, SilentDb, 20f);
        return true;
    }

    public bool GetFloat(string name, out float db) => _params.TryGetValue(name, out db);

    // Ducking: while a layer over the whole game holds it (a full-screen advertisement), every group fades to silence,
    // and fades back once the last holder lets go. The players' own levels above are left alone.
    private const double DuckDownSeconds = 0.15, DuckUpSeconds = 0.6;
    private int _duckers;
    private float _duckFrom = 1f, _duckTo = 1f;
    private double _duckSince;

    /// <summary>True while a layer holds the game's sound down.</summary>
    public bool Ducked => _duckers > 0;

    /// <summary>A layer covers the game: its sound fades out (each call is undone by one <see cref="Unduck"/>).</summary>
    public void Duck(double now)
    {
        if (_duckers++ == 0) TurnDuck(now, 0f);
    }

    /// <summary>A layer that called <see cref="Duck"/> stops covering the game.</summary>
    public void Unduck(double now)
    {
        if (_duckers == 0) return;
        if (--_duckers == 0) TurnDuck(now, 1f);
    }

    private void TurnDuck(double now, float to)
    {
        _duckFrom = DuckGain(now);
        _duckTo = to;
        _duckSince = now;
    }

    /// <summary>The ducking's share of every group's volume at this time (real seconds): 1 normally, 0 ducked.</summary>
    public float DuckGain(double now)
    {
        if (_duckFrom == _duckTo) return _duckTo;
        double seconds = _duckTo < _duckFrom ? DuckDownSeconds : DuckUpSeconds;
        float t = (float)Math.Clamp((now - _duckSince) / seconds, 0, 1);
        return t >= 1f ? _duckTo : _duckFrom + (_duckTo - _duckFrom) * t;
    }

    /// <summary>Linear gain of a group; groups without a parameter play at full volume.</summary>
    public float Gain(string? group)
    {
        if (group == null || !_params.TryGetValue(group, out var db)) return 1f;
        return db <= SilentDb + 0.001f ? 0f : MathF.Pow(10f, db / 20f);
    }
}

/// <summary>Plays clips. Headless it keeps time on its own, so "is playing" behaves the same with or without a device.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    /// <summary>The mixer parameter this source is routed to ("Music" or "Sound").</summary>
    public string? Group = "Sound";
    public bool PlayOnEnable;

    private double _endsAt = double.NegativeInfinity;
    private bool _playing;

    public bool IsPlaying => _playing && (Loop || Engine.Time.UnscaledTimeD < _endsAt);

    public float EffectiveVolume => Volume * Engine.Mixer.Gain(Group) * Engine.Mixer.DuckGain(Engine.Time.UnscaledTimeD);

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        if (_playing) Stop();
    }

    public void Play()
    {
        if (Clip == null) return;
        if (!IsActiveAndEnabled) return;
        _playing = true;
        _endsAt = Engine.Time.UnscaledTimeD + Clip.Length / MathF.Max(0.01f, Pitch);
        Engine.Services.Audio.Play(this, Clip, oneShot: false);
    }

    /// <summary>Plays a clip over whatever this source plays; it cannot be stopped alone.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        _oneShotScale = volumeScale;
        Engine.Services.Audio.Play(this, clip, oneShot: true);
    }

    private float _oneShotScale = 1f;
    public float OneShotScale => _oneShotScale;

    public void Stop()
    {
        _playing = false;
        _endsAt = double.NegativeInfinity;
        Engine.Services.Audio.Stop(this);
    }
}
