using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The folder a run keeps its profile in: --data-dir, a throwaway folder for demo and developer
/// runs (removed again on dispose), or the player's own.
/// </summary>
public sealed class ProfileFolder : IDisposable
{
    public const string ThrowawayPrefix = "tidecatcher-profile-";

    ProfileFolder(string path, bool throwaway)
    {
        Path = System.IO.Path.GetFullPath(path);
        IsThrowaway = throwaway;
    }

    public string Path { get; }
    public bool IsThrowaway { get; }

    public static ProfileFolder For(GameOptions options)
    {
        if (options.DataDir is { } dir) return new ProfileFolder(dir, throwaway: false);
        if (options.UsesThrowawayProfile) return Throwaway();
        return new ProfileFolder(FileSettingsStore.DefaultDataFolder(), throwaway: false);
    }

    public static ProfileFolder Throwaway() => new(Directory.CreateTempSubdirectory(ThrowawayPrefix).FullName, throwaway: true);

    public void Dispose()
    {
        if (!IsThrowaway) return;
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The throwaway profile {Path} could not be removed: {e.Message}");
        }
    }
}
