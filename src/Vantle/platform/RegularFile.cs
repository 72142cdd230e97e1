using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Vantle.Platform;

/// <summary>What a bounded read of a small file found.</summary>
public enum SmallFileStatus
{
    /// <summary>A regular file within the limit: its bytes were read.</summary>
    Read,

    /// <summary>Nothing at the path.</summary>
    Missing,

    /// <summary>Something other than a regular file (a FIFO, a device, a directory, a socket): not read.</summary>
    NotRegular,

    /// <summary>A regular file over the limit: only the limit plus one byte was looked at.</summary>
    TooLarge,
}

/// <summary>
/// Opens the game's own files without trusting what is at their path. Reads take regular files
/// only, never block on a FIFO and never read more than their limit plus one byte, whatever size
/// the file claims (a device reports 0 and never ends). Appends never follow a symbolic link and
/// take regular files only. On Linux and macOS the checks are made on the opened descriptor, so
/// the path cannot be swapped between the check and the use.
/// </summary>
public static class RegularFile
{
    private const FilePermissions NewFileMode = FilePermissions.S_IRUSR | FilePermissions.S_IWUSR | FilePermissions.S_IRGRP | FilePermissions.S_IROTH;

    private static bool IsUnix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// Reads a whole small file. I/O errors other than a missing file (no permission, a failing
    /// device) are raised as <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static SmallFileStatus TryReadSmall(string path, long maxBytes, out byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        bytes = [];
        var status = OpenForReading(path, out var handle);
        if (status != SmallFileStatus.Read)
        {
            return status;
        }

        using (handle)
        {
            var size = RandomAccess.GetLength(handle!);
            var buffer = new byte[(int)Math.Min(Math.Max(size, 0) + 1, maxBytes + 1)];
            var total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes)
                    {
                        return SmallFileStatus.TooLarge;
                    }

                    // The file grew since its size was read: widen up to the limit plus one byte.
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
                }

                var read = RandomAccess.Read(handle!, buffer.AsSpan(total), total);
                if (read == 0)
                {
                    break;
                }

                total += read;
            }

            if (total > maxBytes)
            {
                return SmallFileStatus.TooLarge;
            }

            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return SmallFileStatus.Read;
        }
    }

    /// <summary>What stands at <paramref name="path"/>; a symbolic link is reported as one, not followed.</summary>
    public static PathEntry Entry(string path)
    {
        if (IsUnix)
        {
            if (Syscall.lstat(path, out var stat) != 0)
            {
                return PathEntry.Missing;
            }

            return (stat.st_mode & FilePermissions.S_IFMT) switch
            {
                FilePermissions.S_IFREG => PathEntry.RegularFile,
                FilePermissions.S_IFDIR => PathEntry.Directory,
                FilePermissions.S_IFLNK => PathEntry.SymbolicLink,
                _ => PathEntry.Other,
            };
        }

        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path))
        {
            return info.LinkTarget is null ? PathEntry.Missing : PathEntry.SymbolicLink;
        }

        var attributes = File.GetAttributes(path);
        return (attributes & FileAttributes.ReparsePoint) != 0 ? PathEntry.SymbolicLink
            : (attributes & FileAttributes.Directory) != 0 ? PathEntry.Directory
            : (attributes & FileAttributes.Device) != 0 ? PathEntry.Other
            : PathEntry.RegularFile;
    }

    /// <summary>
    /// Why a file named from outside (the command line, a script) may not be written: null when
    /// the path holds a regular file or nothing, in a folder that exists; else a sentence saying
    /// what stands there (a device, a FIFO, a directory, a link) or that the folder is missing.
    /// Nothing is written through a link, onto a device or into a folder made for the purpose.
    /// </summary>
    /// <param name="newFolder">A missing folder is made at the write (a script's screenshots in folders of its own folder).</param>
    public static string? OutputProblem(string path, bool newFolder = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        switch (Entry(full))
        {
            case PathEntry.RegularFile:
                return null;
            case PathEntry.Directory:
                return full + " is a directory, not a file";
            case PathEntry.SymbolicLink:
                return full + " is a symbolic link; it is not written through";
            case PathEntry.Other:
                return full + " is a device, a FIFO or a socket, not a regular file";
        }

        var folder = Path.GetDirectoryName(full);
        return newFolder || folder is null || Directory.Exists(folder) ? null : "the folder " + folder + " does not exist";
    }

    /// <summary>Bytes read from a file as UTF-8 text, a byte order mark dropped.</summary>
    public static string Utf8Text(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// Opens a file for appending (and reading back its tail), creating it when missing, and gives its current length. A
    /// symbolic link at the path, or anything that is not a regular file, is refused with an
    /// <see cref="IOException"/> saying so.
    /// </summary>
    public static SafeFileHandle OpenForAppend(string path, out long length)
    {
        ArgumentNullException.ThrowIfNull(path);
        SafeFileHandle handle;
        if (IsUnix)
        {
            var fd = Syscall.open(
                path,
                OpenFlags.O_RDWR | OpenFlags.O_APPEND | OpenFlags.O_CREAT | OpenFlags.O_NOFOLLOW | OpenFlags.O_CLOEXEC | OpenFlags.O_NONBLOCK | OpenFlags.O_NOCTTY,
                NewFileMode);
            if (fd < 0)
            {
                var errno = Stdlib.GetLastError();
                throw errno switch
                {
                    Errno.ELOOP or Errno.EMLINK => new IOException(path + " is a symbolic link; it is not followed"),
                    Errno.ENXIO or Errno.EISDIR or Errno.EWOULDBLOCK => new IOException(path + " is not a regular file"),
                    _ => Failure(path, errno),
                };
            }

            handle = RegularOrClose(fd, path) ?? throw new IOException(path + " is not a regular file");
        }
        else
        {
            if (new FileInfo(path) is { Exists: true } info && (info.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Device)) != 0)
            {
                throw new IOException(path + " is a link or a device; it is not written through");
            }

            handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        }

        try
        {
            length = RandomAccess.GetLength(handle);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Flushes a directory's entries to the device (Linux, macOS), so that a file renamed into it
    /// survives a power cut. Best effort: a directory that cannot be opened or flushed is left as it is.
    /// </summary>
    public static void FlushDirectory(string directory)
    {
        if (!IsUnix)
        {
            return;
        }

        var fd = Syscall.open(directory, OpenFlags.O_RDONLY | OpenFlags.O_DIRECTORY | OpenFlags.O_CLOEXEC);
        if (fd < 0)
        {
            return;
        }

        _ = Syscall.fsync(fd);
        _ = Syscall.close(fd);
    }

    private static SmallFileStatus OpenForReading(string path, out SafeFileHandle? handle)
    {
        handle = null;
        if (!IsUnix)
        {
            if (Directory.Exists(path))
            {
                return SmallFileStatus.NotRegular;
            }

            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return SmallFileStatus.Missing;
            }

            if ((info.Attributes & FileAttributes.Device) != 0)
            {
                return SmallFileStatus.NotRegular;
            }

            try
            {
                handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                return SmallFileStatus.Read;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return SmallFileStatus.Missing;
            }
        }

        // Non-blocking, so that opening a FIFO with no writer returns at once instead of waiting.
        var fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC | OpenFlags.O_NOCTTY);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            return errno switch
            {
                Errno.ENOENT or Errno.ENOTDIR => SmallFileStatus.Missing,
                Errno.ENXIO or Errno.ELOOP or Errno.EWOULDBLOCK => SmallFileStatus.NotRegular,
                _ => throw Failure(path, errno),
            };
        }

        handle = RegularOrClose(fd, path);
        return handle is null ? SmallFileStatus.NotRegular : SmallFileStatus.Read;
    }

    /// <summary>A handle owning the descriptor when it is a regular file; otherwise the descriptor is closed and null returned.</summary>
    private static SafeFileHandle? RegularOrClose(int fd, string path)
    {
        if (Syscall.fstat(fd, out var stat) != 0)
        {
            var errno = Stdlib.GetLastError();
            _ = Syscall.close(fd);
            throw Failure(path, errno);
        }

        if ((stat.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
        {
            _ = Syscall.close(fd);
            return null;
        }

        return new SafeFileHandle((IntPtr)fd, ownsHandle: true);
    }

    private static Exception Failure(string path, Errno errno)
    {
        var message = path + ": " + Stdlib.strerror(errno);
        return errno is Errno.EACCES or Errno.EPERM or Errno.EROFS ? new UnauthorizedAccessException(message) : new IOException(message);
    }
}
