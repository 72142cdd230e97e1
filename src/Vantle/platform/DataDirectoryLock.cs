namespace Vantle.Platform;

/// <summary>
/// Holds an exclusive advisory lock on a data directory for the life of the process, so that two
/// copies of the game never write over each other's saved game and preferences. The lock is on
/// the file "vantle.lock" in the directory; the kernel releases it when the process ends, however
/// it ends, so a crashed game never leaves the directory locked.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "vantle.lock";

    private readonly FileStream _stream;

    private DataDirectoryLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock; null when another process holds it. Errors other than a held lock (no
    /// permission, a read-only directory) are raised.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            // FileShare.None takes an exclusive lock of the whole file (flock on Unix, a sharing
            // lock on Windows) that fails at once instead of waiting.
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();

    // EWOULDBLOCK on Unix; ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult & 0xFFFF) is 11 or 35 or 32 or 33;
}
