using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Plays the game's audio on two channels on the persistent "@Sound" object: a looping music
/// channel and an effect channel on which effects overlap. Callers load their own clips.
/// </summary>
public class SoundManager
{
    AudioSource?[] _audioSources = new AudioSource?[(int)ENUM.SOUND.MAX];
    readonly Dictionary<string, AudioClip> _audioClips = new();

    /// <summary>The channel's source, or null before <see cref="Init"/>.</summary>
    public AudioSource? GetSource(ENUM.SOUND type) =>
        type is >= 0 and < ENUM.SOUND.MAX ? _audioSources[(int)type] : null;

    public void Init()
    {
        if (GameObject.Find("@Sound") is not null) return;

        var root = new GameObject("@Sound");
        Objects.DontDestroyOnLoad(root);
        _audioSources = new AudioSource?[(int)ENUM.SOUND.MAX];
        for (var type = ENUM.SOUND.BGM; type < ENUM.SOUND.MAX; type++)
        {
            var channel = new GameObject(type.ToString(), root.Transform);
            _audioSources[(int)type] = channel.AddComponent<AudioSource>();
        }
        _audioSources[(int)ENUM.SOUND.BGM]!.Loop = true;

        var profile = Managers.GAME;
        ApplyVolumes(profile.GetVolume(), profile.GetBGMVolume(), profile.GetSEVolume());
    }

    /// <summary>The master volume first, then each channel's own, which is what stays.</summary>
    public void ApplyVolumes(float master, float bgm, float se)
    {
        SetVolume(master, ENUM.SOUND.BGM);
        SetVolume(master, ENUM.SOUND.SFX);
        SetVolume(se, ENUM.SOUND.SFX);
        SetVolume(bgm, ENUM.SOUND.BGM);
    }

    public void Play(AudioClip? audioClip, ENUM.SOUND type = ENUM.SOUND.SFX, float pitch = 1f)
    {
        if (audioClip is null)
        {
            LOGGER.Log("clip is none");
            return;
        }
        var source = GetSource(type);
        if (source is null || source.IsDestroyed) return;

        if (type == ENUM.SOUND.BGM)
        {
            if (source.IsPlaying) source.Stop();
            source.Pitch = pitch;
            source.Clip = audioClip;
            source.Play();
        }
        else
        {
            source.Pitch = pitch;
            source.PlayOneShot(audioClip);
        }
    }

    public void StopBgm() => GetSource(ENUM.SOUND.BGM)?.Stop();

    public void SetVolume(float volume, ENUM.SOUND type)
    {
        var source = GetSource(type);
        if (source is not null) source.Volume = volume;
    }

    public void Clear()
    {
        foreach (var source in _audioSources)
        {
            if (source is null || source.IsDestroyed) continue;
            source.Clip = null;
            source.Stop();
        }
        _audioClips.Clear();
    }
}
