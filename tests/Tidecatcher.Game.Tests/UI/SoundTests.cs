using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class SoundTests
{
    /// <summary>
    /// Makes a silent mono-length buffer at 8000 samples a second; 0.1 seconds, for example, gives
    /// 800 samples.
    /// </summary>
    static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(8000 * seconds)], 8000);

    /// <summary>
    /// The volumes are stored while the world is created, because the manager picks them up when it
    /// is first used.
    /// </summary>
    static GameWorld WithVolumes(float master, float bgm, float se) => new(s =>
    {
        s.SetFloat(CONST.optionVolumeKey, master);
        s.SetFloat(CONST.optionBGMVolumeKey, bgm);
        s.SetFloat(CONST.optionSEVolumeKey, se);
    });

    /// <summary>
    /// The first two cases differ in the master volume alone and expect the same source volumes,
    /// which shows that the master is not multiplied into them.
    /// </summary>
    public static TheoryData<float, float, float> VolumeCases => new()
    {
        // stored master, music, effect volume
        { 0.1f, 0.3f, 0.8f },
        { 1f, 0.3f, 0.8f },
        { 0.5f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(VolumeCases))]
    public void Init_builds_the_two_channels_on_a_persistent_object_at_the_stored_volumes(float master, float bgm, float se)
    {
        using var g = WithVolumes(master, bgm, se);
        var sound = Managers.SOUND;

        var root = GameObject.Find("@Sound")!;
        Assert.True(root.IsPersistent);
        Assert.Equal(["BGM", "SFX"], root.Transform.Children.Select(c => c.GameObject.Name));
        var music = sound.GetSource(ENUM.SOUND.BGM)!;
        var effects = sound.GetSource(ENUM.SOUND.SFX)!;
        Assert.Same(root.Transform.Find("BGM")!.GameObject.GetComponent<AudioSource>(), music);
        // Music loops until it is replaced, while effects play once.
        Assert.True(music.Loop);
        Assert.False(effects.Loop);
        Assert.Equal(bgm, music.Volume);
        Assert.Equal(se, effects.Volume);

        // Calling Init again must not build a second root, which would double the sources.
        sound.Init(); // "@Sound" exists: nothing new
        Assert.Single(g.World.RootObjects, o => o.Name == "@Sound");
    }

    [Fact]
    public void Music_replaces_music_effects_overlap_and_Clear_stops_both()
    {
        using var g = new GameWorld();
        var sound = Managers.SOUND;
        var backend = (SilentAudioBackend)g.World.Audio;
        var music = sound.GetSource(ENUM.SOUND.BGM)!;

        sound.Play(Clip("lobby"), ENUM.SOUND.BGM, 1f);
        g.World.Step(Pointer.Dt);
        var stage = Clip("stage");
        sound.Play(stage, ENUM.SOUND.BGM, 1f);
        // The second music clip takes over the one source, so the two never play together.
        Assert.Same(stage, music.Clip);
        Assert.True(music.IsPlaying);

        sound.Play(Clip("pop"), ENUM.SOUND.SFX, 1.2f);
        sound.Play(Clip("beam"), ENUM.SOUND.SFX, 1f);
        // Both effects are recorded, so the second does not replace the first.
        Assert.Equal(["pop", "beam"], backend.OneShots.Select(o => o.clip.Name));

        sound.Clear();
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);
        Assert.Null(sound.GetSource(ENUM.SOUND.SFX)!.Clip);
        // Clear empties the channels but keeps the object, so they can be used again.
        Assert.True(GameObject.Find("@Sound")!.IsAlive);
    }

    [Fact]
    public void A_missing_clip_is_logged_and_ignored()
    {
        using var g = new GameWorld();
        var sound = Managers.SOUND;
        sound.Play(Clip("lobby"), ENUM.SOUND.BGM, 1f);

        // A null clip returns before the channel is touched, so the lobby music stays assigned.
        sound.Play(null, ENUM.SOUND.BGM, 1f);

        Assert.Contains("clip is none", g.Log.Lines(LogLevel.Info));
        Assert.Equal("lobby", sound.GetSource(ENUM.SOUND.BGM)!.Clip!.Name);
    }

    [Fact]
    public void A_button_with_the_common_sound_plays_pop02_on_click_and_nothing_when_it_is_missing()
    {
        using var g = new GameWorld();
        var backend = (SilentAudioBackend)g.World.Audio;
        _ = Managers.SOUND;
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas.Transform, "Go", "Go", new System.Numerics.Vector2(200, 80));
        var sfx = button.GameObject.AddComponent<CommonButtonSoundPlay>();
        Assert.Same(button, sfx.button);

        Pointer.Click(g.World, button);
        // The clip has not been added yet, so the click passes without a sound.
        Assert.Empty(backend.OneShots);

        // Added after the component was created: the second click finds it, so a failed lookup is
        // not remembered.
        g.World.Resources.Add("Sounds/SFX/pop02", Clip("pop02", 0.1f));
        Pointer.Click(g.World, button);
        Assert.Equal(["pop02"], backend.OneShots.Select(o => o.clip.Name));

        // Removing the component must also take its listener off the button; the step lets the
        // destroy take effect.
        g.World.Destroy(sfx);
        g.World.Step(Pointer.Dt);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }
}
