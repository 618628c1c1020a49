/*
 * Pins down the game's audio library: which paths it answers, what its synthesised clips sound
 * like and when they are rendered. Two hand-written key lists feed the theories. Tests that go
 * through the resource registry call NewWorld first, because the static Resources.Load answers
 * from the world just made. Others call AudioLibrary directly: Load for a clip over the shared
 * rendering, Synthesize for fresh samples, Deferred for a clip that declares its shape before its
 * samples exist. The sound checks use peaks, energy and sample steps, so they hold for any
 * reasonable rendering and not for one exact waveform.
 */
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Game.Tests.Audio;

public class AudioLibraryTests
{
    // The game's own keys, written out here so a typo in the library cannot hide behind its own list.
    static readonly string[] music =
    [
        "Sounds/BGM/Seaside_Glow",
        "Sounds/BGM/潮風に包まれて",
        "Sounds/BGM/海風の通り道_loop",
    ];

    static readonly string[] effects =
    [
        "Sounds/SFX/pop02",
        "Sounds/SFX/funnyjump01",
        "Sounds/SFX/pop03",
        "Sounds/SFX/se_punch",
        "Sounds/SFX/333176__tarnwick__beam_sound",
        "Sounds/SFX/527529__quisset__startled-fall",
        "Sounds/SFX/723892__quisset__plock-pop-1-of-5",
        "Sounds/SFX/システム決定音_9_2",
        "Sounds/SFX/success",
        "Sounds/SFX/253886__brindlewax__negative_beeps",
        "Sounds/SFX/531512__harrowfen__positive-blip-effect",
        "Sounds/SFX/システム決定音_8_3",
        "Sounds/SFX/473485__mulvane__msfxp-sound-501",
    ];

    public static TheoryData<string> MusicPaths => new(music);
    public static TheoryData<string> AllPaths => new(music.Concat(effects));

    static World NewWorld()
    {
        var world = new World(new WorldOptions { Seed = 7 });
        AudioLibrary.Register(world.Resources);
        return world;
    }

    /// <summary>
    /// Root mean square of count samples from index from, treating the array as a ring, so a window
    /// may start below zero or run past the end. Count must be above zero, as 0 / 0 would give NaN.
    /// </summary>
    static double Rms(float[] s, int from, int count)
    {
        double sum = 0;
        for (int i = 0; i < count; i++)
        {
            // C#'s % keeps the sign of its left side, so the remainder is shifted up and reduced
            // again: with 100 samples, index -3 gives -3, then 97, while 103 gives 3, 103, then 3.
            float v = s[((from + i) % s.Length + s.Length) % s.Length];
            sum += v * v;
        }
        return Math.Sqrt(sum / count);
    }

    [Fact]
    public void LibraryCoversExactlyTheGamesPaths()
    {
        // Both sides are sorted ordinally, so listing order and culture do not matter, yet a
        // missing, extra or doubled path still fails.
        var expected = music.Concat(effects).Order(StringComparer.Ordinal);
        Assert.Equal(expected, AudioLibrary.Paths.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void EveryPathLoadsAnAudibleCleanClip(string path)
    {
        // The returned world is not needed here; making it registers the library where the static
        // load below looks.
        NewWorld();
        var clip = Resources.Load<AudioClip>(path);

        Assert.NotNull(clip);
        Assert.Contains(clip.Frequency, new[] { 22050, 44100 });
        Assert.InRange(clip.Channels, 1, 2);
        // Samples hold the channels interleaved, so a remainder would mean an incomplete last
        // frame.
        Assert.Equal(0, clip.Samples.Length % clip.Channels);
        // FindIndex gives -1 when every sample is finite and within -1 to 1. The message is built
        // before the assertion runs, so the next line must not index the array with -1.
        int bad = Array.FindIndex(clip.Samples, v => !(float.IsFinite(v) && v >= -1f && v <= 1f));
        Assert.True(bad < 0, bad < 0 ? "" : $"sample {bad} is {clip.Samples[bad]}");
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.25f, "clip is nearly silent");
        // One stray click could pass the peak check above, so the energy over the whole clip is
        // tested as well.
        Assert.True(Rms(clip.Samples, 0, clip.Samples.Length) > 0.01, "clip has almost no energy");

        if (path.StartsWith("Sounds/BGM/", StringComparison.Ordinal))
            Assert.InRange(clip.Length, 15f, 60f);
        else
        {
            Assert.InRange(clip.Length, 0.05f, 3f);
            // An effect must have died away before its last 10 ms, or it stops on a cut.
            int tail = clip.Frequency / 100 * clip.Channels;
            // The tail is counted in array entries: 441 for mono at 44100 Hz, 882 for stereo. Its
            // energy is measured against the clip's own peak, so quiet and loud effects meet the
            // same 1% rule.
            Assert.True(Rms(clip.Samples, clip.Samples.Length - tail, tail) < 0.01 * clip.Samples.Max(MathF.Abs), "effect is cut off");
        }
    }

    [Theory]
    [MemberData(nameof(MusicPaths))]
    public void MusicLoopsRoundWithoutASeam(string path)
    {
        var clip = AudioLibrary.Load(path)!;
        var s = clip.Samples;

        // The jump from the last sample back to the first is no bigger than the loop's ordinary motion.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        // Sorting turns the steps into a distribution, and the entry at 99% of its length is the
        // limit: of 1000 steps, index 990, with nine ranked above it. The few sharpest attacks
        // therefore do not loosen the seam check.
        Array.Sort(steps);
        Assert.True(MathF.Abs(s[^1] - s[0]) <= steps[(int)(steps.Length * 0.99)], $"seam jump {MathF.Abs(s[^1] - s[0])}");

        // No fade-out, fade-in or silent stretch anywhere, the window straddling the seam included.
        double overall = Rms(s, 0, s.Length);
        // At 44100 Hz the window is 22050 entries, so start runs -11025, 0, 11025 and so on.
        // Windows overlap by half, and the first one takes its first half from the end of the
        // loop.
        int window = clip.Frequency / 2;
        for (int start = -window / 2; start < s.Length - window / 2; start += window / 2)
            Assert.True(Rms(s, start, window) > 0.3 * overall, $"quiet stretch at {start / (double)clip.Frequency:0.00} s");
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void SynthesisGivesTheSameSamplesEveryTime(string path)
    {
        // The shared rendering, made in whichever world asked first, against a fresh one in another world.
        var first = AudioLibrary.Load(path)!;
        // Made between the two renderings so that anything synthesis took from the current world
        // or its seed would show up as a difference.
        new World(new WorldOptions { Seed = 2 });
        var second = AudioLibrary.Synthesize(path)!;

        // Without this, a cached array compared with itself would pass the equality check below.
        Assert.NotSame(first.Samples, second.Samples);
        Assert.True(first.Samples.AsSpan().SequenceEqual(second.Samples), "two renderings differ");
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void A_loaded_clip_declares_the_shape_its_rendering_has_before_it_is_rendered(string path)
    {
        // The renderer throws, so reading any of the declared properties below would fail the test
        // if it set off a rendering.
        var declared = AudioLibrary.Deferred(path, () => throw new InvalidOperationException("rendered"))!;
        var rendered = AudioLibrary.Synthesize(path)!;
        Assert.Equal((rendered.Name, rendered.Frequency, rendered.Channels, rendered.SampleFrames),
            (declared.Name, declared.Frequency, declared.Channels, declared.SampleFrames));
        Assert.Equal(rendered.Samples.Length, declared.SampleFrames * declared.Channels);
        Assert.False(declared.IsRendered);
    }

    [Fact]
    public void Stage_music_played_without_a_device_keeps_its_length_and_is_never_rendered()
    {
        var world = NewWorld();
        var clip = Resources.Load<AudioClip>("Sounds/BGM/潮風に包まれて")!;
        var source = new GameObject("@BGM").AddComponent(new AudioSource { Clip = clip });
        source.Play();
        // Half the length has passed here and one and a half after the second step, so the source
        // must stop between the two. It can do that from the declared length alone, since the clip
        // is still not rendered at the end.
        world.Clock.PassTime(clip.Length / 2f);
        Assert.True(source.IsPlaying);
        world.Clock.PassTime(clip.Length);
        Assert.False(source.IsPlaying);
        Assert.False(clip.IsRendered);
        Assert.Equal(AudioLibrary.Synthesize("Sounds/BGM/潮風に包まれて")!.Length, clip.Length);
    }

    [Fact]
    public void RegistrySynthesisesOnFirstRequestAndKeepsTheClip()
    {
        var world = NewWorld();
        // Registering the library lists nothing. A path appears here once a load has succeeded,
        // and the repeated load of pop03 below adds no second entry.
        Assert.Empty(world.Resources.Paths);

        var first = Resources.Load<AudioClip>("Sounds/SFX/pop03");
        var again = Resources.Load<AudioClip>("Sounds/SFX/pop03");
        var other = Resources.Load<AudioClip>("Sounds/SFX/pop02");

        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Equal(["Sounds/SFX/pop02", "Sounds/SFX/pop03"], world.Resources.Paths.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Registries_of_two_worlds_get_their_own_clips_over_one_rendering()
    {
        var a = NewWorld().Resources.Load<AudioClip>("Sounds/SFX/pop02")!;
        var b = NewWorld().Resources.Load<AudioClip>("Sounds/SFX/pop02")!;
        var fresh = AudioLibrary.Synthesize("Sounds/SFX/pop02")!;

        Assert.NotSame(a, b);
        // The worlds share one sample array although each has its own clip object, so writing into
        // one clip's samples would change the other's.
        Assert.Same(a.Samples, b.Samples);
        Assert.Equal((fresh.Name, fresh.Frequency, fresh.Channels), (a.Name, a.Frequency, a.Channels));
        Assert.True(fresh.Samples.AsSpan().SequenceEqual(a.Samples));
    }

    /// <summary>
    /// Lookup is by the exact key: an unlisted name, other letter case, a file extension, a bare
    /// folder and an empty string each miss. A miss must also leave the registry's path list empty.
    /// </summary>
    [Theory]
    [InlineData("Sounds/SFX/pop04")]
    [InlineData("Sounds/sfx/pop02")]
    [InlineData("Sounds/BGM/Seaside_Glow.wav")]
    [InlineData("Sounds/BGM")]
    [InlineData("")]
    public void UnknownPathsAnswerNull(string path)
    {
        var world = NewWorld();
        Assert.Null(Resources.Load<AudioClip>(path));
        Assert.Null(AudioLibrary.Synthesize(path));
        Assert.Empty(world.Resources.Paths);
    }

    [Fact]
    public void OtherAssetKindsAtAClipPathAnswerNullAndLeaveTheClipLoadable()
    {
        var world = NewWorld();
        Assert.Null(Resources.Load<TextAsset>("Sounds/SFX/pop02"));
        Assert.Null(Resources.Load<Sprite>("Sounds/SFX/pop02"));
        // Asking for the wrong kind must record nothing under the path, or the clip load below
        // could be answered by that earlier miss.
        Assert.Empty(world.Resources.Paths);
        Assert.NotNull(Resources.Load<AudioClip>("Sounds/SFX/pop02"));
    }
}
