/*
 * Plays engine audio sources through raylib, or hands the calls to a silent back end when no
 * output device is ready. Play chooses by the source's loop flag: a looping source opens its own
 * music stream over the clip's WAV image, any other takes a free voice from the clip's pool.
 * Voices builds that image and pool on a clip's first use and caches them on the clip. Music
 * streams advance only while Tick is called regularly, and Dispose must come last, since it frees
 * the memory the streams read.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Tidecatcher.Engine;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop;

/// <summary>
/// Sound through raylib: a looping source streams its clip as music, a one-shot or a plain play is a
/// sound (with aliases so the same clip can overlap itself). Without an output device it behaves
/// exactly like the engine's silent back end.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "No sound device; playing silent.";
    const int MaxVoicesPerClip = 8;

    /// <summary>A clip's WAV image in native memory and its sounds. Music streams read the image while they play, so it lives until exit.</summary>
    sealed class ClipVoices(RaylibAudioBackend owner, byte* wav, int wavLength, Sound sound)
    {
        public readonly RaylibAudioBackend Owner = owner;
        public readonly byte* Wav = wav;
        public readonly int WavLength = wavLength;
        public readonly Sound Sound = sound;
        public readonly List<Sound> Aliases = new();
        /// <summary>
        /// Turn counter used only when the whole pool is busy: 0 means Sound, n from 1 up means
        /// Aliases[n - 1].
        /// </summary>
        public int NextVoice;
    }

    /// <summary>
    /// Holds one of the two, fixed by the source's Loop flag at the time of Play.
    /// </summary>
    sealed class Playing
    {
        public Music? Music;
        public Sound? Sound;
    }

    /// <summary>
    /// Non-null means no device is in use; the playback methods then forward here before touching
    /// any raylib state.
    /// </summary>
    readonly SilentAudioBackend? silent;
    readonly List<ClipVoices> clips = new();
    readonly Dictionary<AudioSource, Playing> playing = new();
    readonly List<AudioSource> finished = new();
    bool disposed;

    /// <param name="openDevice">false when the machine has no output: play silent without asking the library.</param>
    public RaylibAudioBackend(bool openDevice = true)
    {
        if (openDevice) InitAudioDevice();
        if (!openDevice || !IsAudioDeviceReady())
        {
            silent = new SilentAudioBackend();
            Tidecatcher.Engine.Debug.LogWarning(NoDeviceMessage);
        }
    }

    public bool Available => silent is null;

    public void Play(AudioSource source)
    {
        if (silent is not null) { silent.Play(source); return; }
        // Stopping first means a source has at most one tracked playback, and that playing a
        // source whose clip is null still ends its earlier sound.
        Stop(source);
        var clip = source.Clip;
        if (clip is null) return;
        var voices = Voices(clip);
        if (voices is null) return;
        var p = new Playing();
        if (source.Loop)
        {
            var music = LoadMusicStreamFromMemory(".wav"u8.AsPointer(), voices.Wav, voices.WavLength);
            if (!IsMusicValid(music)) return;
            music.Looping = true;
            p.Music = music;
            // Volume and pitch are set before the stream starts, so its first samples are already
            // at the right level.
            Apply(source, p);
            PlayMusicStream(music);
        }
        else
        {
            var sound = NextVoice(voices);
            p.Sound = sound;
            Apply(source, p);
            PlaySound(sound);
        }
        playing[source] = p;
    }

    public void Stop(AudioSource source)
    {
        if (silent is not null) { silent.Stop(source); return; }
        if (!playing.Remove(source, out var p)) return;
        Release(p);
    }

    /// <summary>
    /// The playback is not entered in playing, so volume and pitch are set once here and later
    /// changes to the source are not applied to it. The product is clamped, not each factor: 0.8
    /// scaled by 2 gives 1.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (silent is not null) { silent.PlayOneShot(source, clip, volumeScale); return; }
        var voices = Voices(clip);
        if (voices is null) return;
        var sound = NextVoice(voices);
        SetSoundVolume(sound, source.Mute ? 0f : Mathf.Clamp01(source.Volume * volumeScale));
        SetSoundPitch(sound, Pitch(source));
        PlaySound(sound);
    }

    public void Update(AudioSource source)
    {
        if (silent is not null) { silent.Update(source); return; }
        if (!playing.TryGetValue(source, out var p)) return;
        if (p.Music is { } m && !source.Loop)
        {
            // A stream told to stop looping plays to its end once.
            var copy = m;
            // Music is a struct, so the flag is changed on a copy and stored back; Tick then
            // passes the changed value to raylib.
            copy.Looping = false;
            p.Music = copy;
        }
        Apply(source, p);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (silent is not null) return silent.IsPlaying(source);
        if (!playing.TryGetValue(source, out var p)) return false;
        if (p.Music is { } m) return IsMusicStreamPlaying(m);
        // An ended plain sound keeps its entry in playing until Stop or the next Play, so the
        // library is asked, not the dictionary.
        return p.Sound is { } s && IsSoundPlaying(s);
    }

    /// <summary>Feeds the music streams; the host calls it once a frame.</summary>
    public void Tick()
    {
        if (silent is not null) return;
        finished.Clear();
        foreach (var (source, p) in playing)
        {
            if (p.Music is { } m)
            {
                UpdateMusicStream(m);
                if (!IsMusicStreamPlaying(m)) finished.Add(source);
            }
        }
        // Stop removes entries from playing, so ended streams are gathered during the loop and
        // released after it.
        foreach (var source in finished) Stop(source);
    }

    ClipVoices? Voices(AudioClip clip)
    {
        // The owner check keeps a clip from reusing voices whose native memory belongs to another
        // back end instance.
        if (clip.HostHandle is ClipVoices v && v.Owner == this) return v;
        // Less than one full frame cannot be played: an empty clip, or one sample in stereo (1 <
        // 2), yields null and the callers do nothing.
        if (clip.Samples.Length < clip.Channels) return null;
        int size = WavEncoder.EncodedSize(clip.Samples.Length, clip.Channels);
        var wav = (byte*)NativeMemory.Alloc((nuint)size);
        WavEncoder.Encode(clip.Samples, clip.Frequency, clip.Channels, new Span<byte>(wav, size));
        var wave = LoadWaveFromMemory(".wav"u8.AsPointer(), wav, size);
        if (!IsWaveValid(wave))
        {
            NativeMemory.Free(wav);
            Tidecatcher.Engine.Debug.LogWarning($"Audio: clip '{clip.Name}' could not be loaded.");
            return null;
        }
        var sound = LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the decoded wave can go; the encoded image
        // stays for music streams.
        UnloadWave(wave);
        v = new ClipVoices(this, wav, size, sound);
        clip.HostHandle = v;
        clips.Add(v);
        return v;
    }

    static Sound NextVoice(ClipVoices v)
    {
        if (!IsSoundPlaying(v.Sound)) return v.Sound;
        foreach (var alias in v.Aliases)
            if (!IsSoundPlaying(alias)) return alias;
        // Seven aliases plus the base sound make the eight voices.
        if (v.Aliases.Count < MaxVoicesPerClip - 1)
        {
            var alias = LoadSoundAlias(v.Sound);
            v.Aliases.Add(alias);
            return alias;
        }
        // Every voice busy: restart the one whose turn it is.
        var reuse = v.NextVoice == 0 ? v.Sound : v.Aliases[v.NextVoice - 1];
        // With the counter at 7, Aliases[6] is reused and the counter wraps to 0, the base sound.
        v.NextVoice = (v.NextVoice + 1) % MaxVoicesPerClip;
        StopSound(reuse);
        return reuse;
    }

    static void Apply(AudioSource source, Playing p)
    {
        float volume = source.Mute ? 0f : Mathf.Clamp01(source.Volume);
        float pitch = Pitch(source);
        if (p.Music is { } m)
        {
            SetMusicVolume(m, volume);
            SetMusicPitch(m, pitch);
        }
        if (p.Sound is { } s)
        {
            SetSoundVolume(s, volume);
            SetSoundPitch(s, pitch);
        }
    }

    /// <summary>
    /// The sign is dropped and the result bounded: -1 plays at 1, 0 at 0.05, 6 at 4.
    /// </summary>
    static float Pitch(AudioSource source) => Math.Clamp(MathF.Abs(source.Pitch), 0.05f, 4f);

    static void Release(Playing p)
    {
        if (p.Music is { } m)
        {
            StopMusicStream(m);
            UnloadMusicStream(m);
        }
        // A voice is only stopped, because it belongs to the clip's pool and will be reused; a
        // music stream belongs to this one playback and is unloaded.
        if (p.Sound is { } s) StopSound(s);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (silent is not null) return;
        // Order matters: streams are released before the WAV images they read are freed, aliases
        // go before the sound whose samples they share, and the device closes last.
        foreach (var p in playing.Values) Release(p);
        playing.Clear();
        foreach (var v in clips)
        {
            foreach (var alias in v.Aliases) UnloadSoundAlias(alias);
            UnloadSound(v.Sound);
            NativeMemory.Free(v.Wav);
        }
        clips.Clear();
        CloseAudioDevice();
    }
}

static unsafe class Utf8Literal
{
    /// <summary>The address of a UTF-8 literal; such literals are null-terminated and never move.</summary>
    public static sbyte* AsPointer(this ReadOnlySpan<byte> literal)
    {
        // The pointer outlives the fixed block, which holds only for literals, whose bytes sit in
        // the module's static data; a span over an array could move afterwards.
        fixed (byte* p = literal) return (sbyte*)p;
    }
}
