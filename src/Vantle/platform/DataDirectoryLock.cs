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

    private readonly FileStream? _stream;

    private DataDirectoryLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// False when the directory could not take a lock file at all (read-only): then no copy of
    /// the game can write there either, and the game runs without the lock.
    /// </summary>
    public bool IsLocked => _stream is not null;

    /// <summary>Takes the lock; null when another process holds it.</summary>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        var path = Path.Combine(directory, FileName);

        // FileShare.None takes an exclusive lock of the whole file (flock on Unix, a sharing lock
        // on Windows) that fails at once instead of waiting. A read-only lock file (or directory)
        // is locked through a read-only handle.
        foreach (var (mode, access) in new[] { (FileMode.OpenOrCreate, FileAccess.ReadWrite), (FileMode.Open, FileAccess.Read) })
        {
            try
            {
                return new DataDirectoryLock(new FileStream(path, mode, access, FileShare.None, bufferSize: 0));
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Try the next way; none left: unlocked.
            }
        }

        return new DataDirectoryLock(null);
    }

    public void Dispose() => _stream?.Dispose();

    // EWOULDBLOCK on Unix (11 on Linux, 35 on macOS); ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult & 0xFFFF) is 11 or 35 or 32 or 33;
}
