/*
 * Checks that KeptClips renders a clip only when its samples are read, keeps it as a file under
 * the root, and serves equal samples from then on. Each test works in its own temporary folder,
 * which Dispose removes.
 */
using Tidecatcher.Engine;
using Tidecatcher.Game;

namespace Tidecatcher.Desktop.Tests;

/// <summary>Synthesised clips kept on disk: read back the same, made afresh when the file is damaged, only for game clips.</summary>
public sealed class KeptClipsTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "tidecatcher-clips-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_kept_clip_comes_back_as_it_was_made()
    {
        var path = AudioLibrary.Paths[^1];
        var made = (AudioClip)new KeptClips(root).Provide(path, typeof(AudioClip))!;
        // Nothing is rendered or kept until the samples are wanted.
        Assert.False(made.IsRendered);
        // EnumerateFiles throws on a missing folder, so this also requires that the root exists by
        // now.
        Assert.Empty(Directory.EnumerateFiles(root, "*.clip", SearchOption.AllDirectories));
        // Reading Samples is what renders the clip and writes its file, so the search below must
        // come after it.
        Assert.NotEmpty(made.Samples);
        var file = Directory.EnumerateFiles(root, "*.clip", SearchOption.AllDirectories).Single();
        var kept = KeptClips.Read(file)!;
        Assert.Equal((made.Name, made.Frequency, made.Channels), (kept.Name, kept.Frequency, kept.Channels));
        Assert.Equal(made.Samples, kept.Samples);
        Assert.Equal(made.Samples, ((AudioClip)new KeptClips(root).Provide(path, typeof(AudioClip))!).Samples);
    }

    [Fact]
    public void A_damaged_file_is_made_again_and_other_requests_are_left_alone()
    {
        var path = AudioLibrary.Paths[^1];
        var clips = new KeptClips(root);
        var made = (AudioClip)clips.Provide(path, typeof(AudioClip))!;
        Assert.NotEmpty(made.Samples);
        var file = Directory.EnumerateFiles(root, "*.clip", SearchOption.AllDirectories).Single();
        // Drops the last 8 bytes, so the start of the file is intact and only its length gives the
        // damage away.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..^8]);
        Assert.Null(KeptClips.Read(file));
        Assert.Equal(made.Samples, ((AudioClip)clips.Provide(path, typeof(AudioClip))!).Samples);
        // Reading the samples again has also replaced the damaged file with a readable one.
        Assert.NotNull(KeptClips.Read(file));

        // An unknown path and a known path asked for as another type both give null.
        Assert.Null(clips.Provide("Sounds/SFX/not-a-clip", typeof(AudioClip)));
        Assert.Null(clips.Provide(path, typeof(Sprite)));
    }
}
