using System.Collections.Concurrent;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Every clip the game plays, by its resource path. Nothing is shipped as a file: each path has a
/// recipe that synthesises the clip the first time it is asked for.
/// </summary>
public static class AudioLibrary
{
    static readonly (string Path, Func<AudioClip> Make)[] recipes =
    [
        ("Sounds/BGM/Seaside_Glow", MusicRecipes.SeasideGlow),
        ("Sounds/BGM/潮風に包まれて", MusicRecipes.SeaBreezeStage),
        ("Sounds/BGM/海風の通り道_loop", MusicRecipes.SeaWindPath),
        ("Sounds/SFX/pop02", SfxRecipes.ButtonPop),
        ("Sounds/SFX/funnyjump01", SfxRecipes.TabBoing),
        ("Sounds/SFX/pop03", SfxRecipes.DuckSqueak),
        ("Sounds/SFX/se_punch", SfxRecipes.PelicanThump),
        ("Sounds/SFX/333176__tarnwick__beam_sound", SfxRecipes.BeamWhoosh),
        ("Sounds/SFX/527529__quisset__startled-fall", SfxRecipes.StunnedFall),
        ("Sounds/SFX/723892__quisset__plock-pop-1-of-5", SfxRecipes.AppearPlock),
        ("Sounds/SFX/システム決定音_9_2", SfxRecipes.CatchChime),
        ("Sounds/SFX/success", SfxRecipes.RunFanfare),
        ("Sounds/SFX/253886__brindlewax__negative_beeps", SfxRecipes.FailBeeps),
        ("Sounds/SFX/531512__harrowfen__positive-blip-effect", SfxRecipes.NextStageBlip),
        ("Sounds/SFX/システム決定音_8_3", SfxRecipes.TreasureReveal),
        ("Sounds/SFX/473485__mulvane__msfxp-sound-501", SfxRecipes.UpgradeArpeggio),
    ];

    static readonly Dictionary<string, Func<AudioClip>> byPath = recipes.ToDictionary(r => r.Path, r => r.Make, StringComparer.Ordinal);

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
    /// The clip at <paramref name="path"/> over samples rendered once per process, or null when there
    /// is none. Every call gives its own clip object, since hosts keep their handles on it.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        if (!byPath.ContainsKey(path)) return null;
        var made = rendered.GetOrAdd(path, p => new Lazy<AudioClip?>(() => Synthesize(p))).Value;
        return made is null ? null : new AudioClip(made.Name, made.Samples, made.Frequency, made.Channels);
    }

    /// <summary>A fresh rendering of the clip at <paramref name="path"/>, or null when there is none.</summary>
    public static AudioClip? Synthesize(string path) =>
        byPath.TryGetValue(path, out var make) ? make() : null;
}
