using System.Runtime.InteropServices;
using Mono.Unix.Native;

namespace Vantle.Platform;

/// <summary>
/// Holds an exclusive lock on a data directory for the life of the process, so that two copies of
/// the game never write over each other's saved game and preferences. Two locks are taken: one on
/// the directory itself (Linux, macOS), which nobody can delete or replace from under the running
/// game, and one on the file "vantle.lock" in it, which earlier builds look for. The kernel
/// releases both when the process ends, however it ends, so a crashed game never leaves the
/// directory locked. Before each write (<see cref="CheckWrite"/>, from any thread) the directory at
/// the path must still be the one locked: a directory moved away and replaced by another is
/// written to no more.
/// </summary>
public sealed class DataDirectoryLock : IDisposable, IWriteGuard
{
    public const string FileName = "vantle.lock";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int ReadOnly = 0;

    private readonly string _directory;
    private readonly FileStream? _file;
    private readonly int _directoryFd;
    private readonly Lazy<(ulong Device, ulong Inode)> _identity;
    private int _refusals;

    private DataDirectoryLock(string directory, FileStream? file, int directoryFd, string? lockFileProblem)
    {
        _directory = directory;
        _file = file;
        _directoryFd = directoryFd;
        _identity = new Lazy<(ulong, ulong)>(ReadIdentity, LazyThreadSafetyMode.ExecutionAndPublication);
        LockFileProblem = lockFileProblem;
    }

    /// <summary>
    /// The locked directory's device and inode, read from its descriptor at the first write's
    /// check (the descriptor stays with the directory it opened, wherever that is moved). The
    /// POSIX layer that reads them is slow to load: this way it loads on a writer, not at the launch.
    /// </summary>
    private (ulong Device, ulong Inode) ReadIdentity() =>
        Syscall.fstat(_directoryFd, out var stat) == 0 ? (stat.st_dev, stat.st_ino) : (0, 0);

    private static bool IsUnix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>O_CLOEXEC of the system's C library.</summary>
    private static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : OperatingSystem.IsFreeBSD() ? 0x100000 : 0x80000;

    /// <summary>
    /// False when nothing could be locked (a read-only directory on a system without directory
    /// locks): then no copy of the game can write there either, and the game runs without the lock.
    /// </summary>
    public bool IsLocked => _file is not null || _directoryFd >= 0;

    /// <summary>Why "vantle.lock" itself could not be taken (the directory's own lock still holds); null when it was.</summary>
    public string? LockFileProblem { get; }

    /// <summary>Takes the lock; null when another process holds it (the directory's or the file's).</summary>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        var full = Path.GetFullPath(directory);
        var fd = -1;
        if (IsUnix && Directory.Exists(full))
        {
            // Plain C library calls: this runs on the launch's path, before the window opens.
            // Closed on exec: a program the game starts (the clipboard's) never holds the lock.
            fd = open(full, ReadOnly | CloseOnExec);
            if (fd >= 0)
            {
                if (flock(fd, LockExclusive | LockNonBlocking) != 0)
                {
                    // EWOULDBLOCK (EAGAIN): 11 on Linux, 35 on macOS and FreeBSD.
                    var held = Marshal.GetLastPInvokeError() is 11 or 35;
                    _ = close(fd);
                    if (held)
                    {
                        return null;
                    }

                    fd = -1;
                }
            }
        }

        var path = Path.Combine(full, FileName);
        string? problem = null;
        FileStream? file = null;
        if (Directory.Exists(path) || (new FileInfo(path) is { LinkTarget: not null }))
        {
            problem = Directory.Exists(path) ? "a directory stands at " + path + ", not a lock file" : path + " is a symbolic link, not a lock file";
        }
        else
        {
            // FileShare.None takes an exclusive lock of the whole file (flock on Unix, a sharing lock
            // on Windows) that fails at once instead of waiting. A read-only lock file (or directory)
            // is locked through a read-only handle.
            foreach (var (mode, access) in new[] { (FileMode.OpenOrCreate, FileAccess.ReadWrite), (FileMode.Open, FileAccess.Read) })
            {
                try
                {
                    file = new FileStream(path, mode, access, FileShare.None, bufferSize: 0);
                    problem = null;
                    break;
                }
                catch (IOException e) when (IsHeldElsewhere(e))
                {
                    if (fd >= 0)
                    {
                        _ = close(fd);
                    }

                    return null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Try the next way; none left: the directory's lock alone.
                    problem = path + " cannot be created or opened (" + e.Message + ")";
                }
            }
        }

        return new DataDirectoryLock(full, file, fd, problem);
    }

    /// <summary>
    /// Raises an <see cref="IOException"/> saying why when <paramref name="path"/> lies in the
    /// locked directory and that directory is no longer the one at its path (moved or replaced
    /// while the game ran: another copy may be using the new one).
    /// </summary>
    public void CheckWrite(string path)
    {
        if (_directoryFd < 0 || !IsInside(path))
        {
            return;
        }

        var (device, inode) = _identity.Value;
        if (Syscall.stat(_directory, out var now) != 0 || now.st_dev != device || now.st_ino != inode)
        {
            Interlocked.Increment(ref _refusals);
            throw new IOException("the data directory " + _directory + " is no longer the one this game locked at its start (it was moved or replaced); "
                                  + Path.GetFileName(path) + " is not written there");
        }
    }

    /// <summary>How many writes <see cref="CheckWrite"/> refused.</summary>
    public int Refusals => Volatile.Read(ref _refusals);

    public void Dispose()
    {
        _file?.Dispose();
        if (_directoryFd >= 0)
        {
            _ = close(_directoryFd);
        }
    }

    private bool IsInside(string path)
    {
        var full = Path.GetFullPath(path);
        return full.Length > _directory.Length
               && full.StartsWith(_directory, StringComparison.Ordinal)
               && (full[_directory.Length] == Path.DirectorySeparatorChar || _directory.EndsWith(Path.DirectorySeparatorChar));
    }

    // EWOULDBLOCK on Unix (11 on Linux, 35 on macOS); ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult & 0xFFFF) is 11 or 35 or 32 or 33;

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}

/// <summary>Asked before each write of a file of the game's: may refuse it with an <see cref="IOException"/>.</summary>
public interface IWriteGuard
{
    void CheckWrite(string path);
}
