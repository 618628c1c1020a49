namespace Tidecatcher.Engine;

/// <summary>
/// A sound as samples in -1..1, interleaved by channel. A clip may be made from a render that runs the
/// first time its samples are asked for: its length is declared up front, so timing a silent playback
/// never pays for samples nobody hears.
/// </summary>
public sealed class AudioClip
{
    float[]? samples;
    Func<float[]>? render;
    readonly object gate = new();

    public AudioClip(string name, float[] samples, int frequency, int channels = 1)
    {
        if (frequency <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        this.samples = samples;
        Frequency = frequency;
        Channels = channels;
        SampleFrames = samples.Length / channels;
    }

    /// <summary>A clip of <paramref name="sampleFrames"/> frames whose samples <paramref name="render"/> makes when first needed.</summary>
    public AudioClip(string name, int sampleFrames, Func<float[]> render, int frequency, int channels = 1)
    {
        if (frequency <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleFrames);
        ArgumentNullException.ThrowIfNull(render);
        Name = name;
        this.render = render;
        Frequency = frequency;
        Channels = channels;
        SampleFrames = sampleFrames;
    }

    public string Name { get; }
    public int Frequency { get; }
    public int Channels { get; }
    public int SampleFrames { get; }
    public float Length => SampleFrames / (float)Frequency;
    public object? HostHandle { get; set; }

    /// <summary>Whether the samples exist yet; reading <see cref="Samples"/> makes them.</summary>
    public bool IsRendered => Volatile.Read(ref samples) is not null;

    /// <summary>The samples, rendered on first use for a clip made from a render.</summary>
    public float[] Samples
    {
        get
        {
            if (Volatile.Read(ref samples) is { } ready) return ready;
            lock (gate)
            {
                if (samples is not null) return samples;
                var made = render!();
                // A render of another length than declared would make every silent timing wrong.
                if (made.Length != SampleFrames * Channels)
                    throw new InvalidOperationException($"Clip '{Name}' rendered {made.Length} samples, declared {SampleFrames * Channels}.");
                Volatile.Write(ref samples, made);
                render = null;
                return made;
            }
        }
    }
}

/// <summary>What a host's audio back end does for a source.</summary>
public interface IAudioBackend
{
    bool Available { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    /// <summary>Volume, pitch or loop changed while playing.</summary>
    void Update(AudioSource source);
    bool IsPlaying(AudioSource source);
}

/// <summary>No audio device: keeps time so that "is it still playing" answers as it would.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Dictionary<AudioSource, double> endsAt = new();

    public bool Available => false;
    public List<(AudioSource source, AudioClip clip, float volume)> OneShots { get; } = new();

    public void Play(AudioSource source)
    {
        if (source.Clip is null) return;
        endsAt[source] = source.Loop ? double.MaxValue : World.Current.Clock.UnscaledTime + source.Clip.Length / MathF.Max(0.01f, MathF.Abs(source.Pitch));
    }

    public void Stop(AudioSource source) => endsAt.Remove(source);

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        OneShots.Add((source, clip, volumeScale));
        if (OneShots.Count > 256) OneShots.RemoveRange(0, 128);
    }

    public void Update(AudioSource source)
    {
        if (endsAt.ContainsKey(source) && source.Loop) endsAt[source] = double.MaxValue;
    }

    public bool IsPlaying(AudioSource source) =>
        endsAt.TryGetValue(source, out var end) && World.Current.Clock.UnscaledTime < end;
}

/// <summary>A channel that plays one clip at a time, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    float volume = 1f, pitch = 1f;
    bool loop, mute;

    public AudioClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; }

    public bool Loop
    {
        get => loop;
        set { loop = value; Changed(); }
    }

    public float Volume
    {
        get => volume;
        set { volume = Mathf.Clamp01(value); Changed(); }
    }

    public float Pitch
    {
        get => pitch;
        set { pitch = value; Changed(); }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; Changed(); }
    }

    public bool IsPlaying => Clip is not null && Backend.IsPlaying(this);

    IAudioBackend Backend => World.Audio;

    // Properties set in an initializer, before the source is attached, have no back end to tell yet.
    void Changed()
    {
        if (GameObject is not null) Backend.Update(this);
    }

    public void Play()
    {
        Backend.Stop(this);
        if (Clip is not null) Backend.Play(this);
    }

    public void Stop() => Backend.Stop(this);

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        Backend.PlayOneShot(this, clip, volumeScale);
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Backend.Stop(this);

    protected internal override void OnDestroy() => Backend.Stop(this);
}
