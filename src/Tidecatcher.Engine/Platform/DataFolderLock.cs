using System.Globalization;

namespace Tidecatcher.Engine;

/// <summary>
/// An operating-system lock on a data folder, held for as long as one copy of the game plays in
/// it: two copies saving into one profile would overwrite each other's progress. The lock is the
/// file "tidecatcher.lock" opened without sharing (an exclusive flock on Linux), so it goes away
/// with the process however that ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tidecatcher.lock";
    // What the runtime reports when another process holds the file: the lock call's EWOULDBLOCK on
    // Linux, ERROR_SHARING_VIOLATION on Windows.
    const int WouldBlock = 11;
    const int SharingViolation = unchecked((int)0x80070020);

    readonly FileStream stream;

    DataFolderLock(string path, FileStream stream)
    {
        FilePath = path;
        this.stream = stream;
    }

    public string FilePath { get; }

    /// <summary>Takes the lock on <paramref name="folder"/> (made if missing); null when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            return null;
        }
        // The holder's process id, for a person looking at the folder.
        stream.SetLength(0);
        var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        stream.Write(id);
        stream.Flush();
        return new DataFolderLock(path, stream);
    }

    public void Dispose() => stream.Dispose();
}
