namespace Engine.IO;

/// <summary>
/// An exclusive hold on a folder for as long as one process runs on it: the lock file inside it is kept open without
/// sharing, which the system lets only one process do at a time. Disposing (or the process ending) lets it go.
/// </summary>
public sealed class FolderLock : IDisposable
{
    /// <summary>The lock file's name inside the folder.</summary>
    public const string FILE_NAME = ".lock";

    private readonly FileStream _stream;

    private FolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the folder's lock; null when another process holds it (or the lock file cannot be opened), with the reason.</summary>
    public static FolderLock? TryTake(string folder, out string why)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        try
        {
            var stream = new FileStream(Path.Combine(folder, FILE_NAME), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            why = "";
            return new FolderLock(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose() => _stream.Dispose();
}
