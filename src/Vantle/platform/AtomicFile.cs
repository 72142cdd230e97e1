using Vantle.Engine;
using System.Text;

namespace Vantle.Platform;

/// <summary>
/// Replaces files atomically: the new content goes to a temporary file in the same directory, is
/// flushed to the device and then renamed over the old file, so a crash leaves either the old or
/// the new file, never a torn one.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string content) => WriteAllBytes(path, Utf8NoBom.GetBytes(content));

    /// <summary>
    /// Asked before every write (any thread): the data directory's lock, which refuses writes once
    /// the directory at its path is no longer the one it locked. None in tests and tools.
    /// </summary>
    public static IWriteGuard? Guard { get; set; }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content) => Write(path, content, createDirectory: true);

    /// <summary>
    /// Writes a file named from outside (the command line, a script): only over a regular file or
    /// as a new file in a folder that exists (see <see cref="RegularFile.OutputProblem"/>); anything
    /// else is refused with an <see cref="IOException"/> saying what stands there.
    /// </summary>
    /// <param name="newFolder">A missing folder is made (a script's screenshots); else it must exist.</param>
    public static void WriteOutputFile(string path, ReadOnlySpan<byte> content, bool newFolder = false)
    {
        if (RegularFile.OutputProblem(path, newFolder) is { } problem)
        {
            throw new IOException(problem);
        }

        Write(path, content, createDirectory: newFolder);
    }

    private static void Write(string path, ReadOnlySpan<byte> content, bool createDirectory)
    {
        var full = Path.GetFullPath(path);
        Guard?.CheckWrite(full);
        var directory = Path.GetDirectoryName(full)!;
        if (createDirectory)
        {
            Directory.CreateDirectory(directory);
        }
        var temp = Path.Combine(directory, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        try
        {
            // A left-over file (or a link planted) under the temporary name is removed, and the new
            // one is created exclusively, so the write never goes through a link to elsewhere.
            TryDelete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        // The rename lives in the directory: flushed too, so a power cut after the write keeps it.
        RegularFile.FlushDirectory(directory);
    }

    /// <summary>
    /// The bytes of a small file the game reads back (settings, caches, the saved game): null when
    /// there is no file, and null with one error line naming <paramref name="what"/> when the path
    /// holds something other than a regular file or a file larger than <paramref name="maxBytes"/>.
    /// Never reads more than the limit plus one byte. Other I/O errors are left to the caller.
    /// </summary>
    public static byte[]? ReadSmall(string path, long maxBytes, IEngineLog log, string what)
    {
        ArgumentNullException.ThrowIfNull(log);
        switch (RegularFile.TryReadSmall(path, maxBytes, out var bytes))
        {
            case SmallFileStatus.Read:
                return bytes;
            case SmallFileStatus.NotRegular:
                log.Error(what + " " + path + " is not a regular file; ignored");
                return null;
            case SmallFileStatus.TooLarge:
                log.Error(what + " " + path + " is over " + maxBytes + " bytes; ignored");
                return null;
            default:
                return null;
        }
    }

    /// <summary><see cref="ReadSmall"/> decoded as UTF-8 text (a byte order mark is dropped).</summary>
    public static string? ReadSmallText(string path, long maxBytes, IEngineLog log, string what)
    {
        var bytes = ReadSmall(path, maxBytes, log, what);
        return bytes is null ? null : RegularFile.Utf8Text(bytes);
    }

    /// <summary>
    /// Deletes the temporary files that writes cut short (a kill inside a save) left in a directory
    /// and its sub-folders: names of this writer's own form, "." + name + "." + process id + ".tmp".
    /// Call it only while holding the directory's lock, when no other writer can be using one.
    /// </summary>
    /// <returns>How many were deleted.</returns>
    public static int SweepTemporaryFiles(string directory, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var deleted = 0;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 1, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.None };
            foreach (var file in Directory.EnumerateFiles(directory, ".*.tmp", options))
            {
                if (IsTemporaryName(Path.GetFileName(file)))
                {
                    File.Delete(file);
                    deleted++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("stale temporary files in " + directory + " not swept: " + e.Message);
        }

        if (deleted > 0)
        {
            log.Info("deleted " + deleted + " temporary file(s) left by an interrupted save in " + directory);
        }

        return deleted;
    }

    /// <summary>Whether a file name has the form of this writer's temporary files.</summary>
    internal static bool IsTemporaryName(string name)
    {
        const string Suffix = ".tmp";
        if (name.Length < 2 + Suffix.Length || name[0] != '.' || !name.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return false;
        }

        var stem = name.AsSpan(1, name.Length - 1 - Suffix.Length);
        var dot = stem.LastIndexOf('.');
        return dot > 0 && dot < stem.Length - 1 && !stem[(dot + 1)..].ContainsAnyExceptInRange('0', '9');
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
