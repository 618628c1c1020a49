using System.Collections.Concurrent;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Every clip the game plays, by its resource path. Nothing is shipped as a file: each path has a
/// recipe that synthesises the clip the first time it is asked for.
/// </summary>
public static class AudioLibrary
{
    // Each clip's length is known from its recipe's tempo and bars, or its seconds, without rendering it.
    static (int Rate, int Frames) Music(float bpm, int bars) => (MusicRecipes.Rate, SynthSequencer.FramesFor(bpm, bars, MusicRecipes.Rate));
    static (int Rate, int Frames) Sfx(float seconds) => (SfxRecipes.Rate, SynthBuffer.FramesFor(SfxRecipes.Rate, seconds));

    static readonly (string Path, (int Rate, int Frames) Shape, Func<AudioClip> Make)[] recipes =
    [
        ("Sounds/BGM/Seaside_Glow", Music(96f, 12), MusicRecipes.SeasideGlow),
        ("Sounds/BGM/潮風に包まれて", Music(128f, 16), MusicRecipes.SeaBreezeStage),
        ("Sounds/BGM/海風の通り道_loop", Music(140f, 16), MusicRecipes.SeaWindPath),
        ("Sounds/SFX/pop02", Sfx(0.1f), SfxRecipes.ButtonPop),
        ("Sounds/SFX/funnyjump01", Sfx(0.55f), SfxRecipes.TabBoing),
        ("Sounds/SFX/pop03", Sfx(0.26f), SfxRecipes.DuckSqueak),
        ("Sounds/SFX/se_punch", Sfx(0.32f), SfxRecipes.PelicanThump),
        ("Sounds/SFX/333176__tarnwick__beam_sound", Sfx(0.9f), SfxRecipes.BeamWhoosh),
        ("Sounds/SFX/527529__quisset__startled-fall", Sfx(1.45f), SfxRecipes.StunnedFall),
        ("Sounds/SFX/723892__quisset__plock-pop-1-of-5", Sfx(0.17f), SfxRecipes.AppearPlock),
        ("Sounds/SFX/システム決定音_9_2", Sfx(0.95f), SfxRecipes.CatchChime),
        ("Sounds/SFX/success", Sfx(2f), SfxRecipes.RunFanfare),
        ("Sounds/SFX/253886__brindlewax__negative_beeps", Sfx(0.6f), SfxRecipes.FailBeeps),
        ("Sounds/SFX/531512__harrowfen__positive-blip-effect", Sfx(0.36f), SfxRecipes.NextStageBlip),
        ("Sounds/SFX/システム決定音_8_3", Sfx(1.7f), SfxRecipes.TreasureReveal),
        ("Sounds/SFX/473485__mulvane__msfxp-sound-501", Sfx(0.95f), SfxRecipes.UpgradeArpeggio),
    ];

    static readonly Dictionary<string, ((int Rate, int Frames) Shape, Func<AudioClip> Make)> byPath =
        recipes.ToDictionary(r => r.Path, r => (r.Shape, r.Make), StringComparer.Ordinal);

    /// <summary>The resource paths that have a clip, music first.</summary>
    public static IReadOnlyList<string> Paths { get; } = recipes.Select(r => r.Path).ToArray();

    // Synthesis is deterministic and the music takes a while, so each clip is rendered once per
    // process and its samples shared; nothing writes to them.
    static readonly ConcurrentDictionary<string, Lazy<AudioClip?>> rendered = new(StringComparer.Ordinal);

    /// <summary>
    /// Lets <paramref name="registry"/> answer audio clips for <see cref="Paths"/>. Clips are made on
    /// first request and kept by the registry; other paths and other asset kinds answer null.
    /// </summary>
    public static void Register(ResourceRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.AddProvider((path, type) => type.IsAssignableFrom(typeof(AudioClip)) ? Load(path) : null);
    }

    /// <summary>
    /// The clip at <paramref name="path"/> over samples rendered once per process, the first time any
    /// clip of that path is asked for its samples; null when there is none. Every call gives its own
    /// clip object, since hosts keep their handles on it.
    /// </summary>
    public static AudioClip? Load(string path) =>
        Deferred(path, () => rendered.GetOrAdd(path, p => new Lazy<AudioClip?>(() => Synthesize(p))).Value!.Samples);

    /// <summary>
    /// A clip with the name, rate and length of the one at <paramref name="path"/> whose samples
    /// <paramref name="render"/> makes when first needed, or null when there is none.
    /// </summary>
    public static AudioClip? Deferred(string path, Func<float[]> render)
    {
        if (!byPath.TryGetValue(path, out var recipe)) return null;
        return new AudioClip(path[(path.LastIndexOf('/') + 1)..], recipe.Shape.Frames, render, recipe.Shape.Rate);
    }

    /// <summary>A fresh rendering of the clip at <paramref name="path"/>, or null when there is none.</summary>
    public static AudioClip? Synthesize(string path) =>
        byPath.TryGetValue(path, out var recipe) ? recipe.Make() : null;
}
