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

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        var temp = Path.Combine(directory, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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
    }

    /// <summary>
    /// The bytes of a small file the game reads back (settings, caches): null when there is no file,
    /// or when it is larger than <paramref name="maxBytes"/>, which gets one error line naming <paramref name="what"/>.
    /// I/O errors are left to the caller.
    /// </summary>
    public static byte[]? ReadSmall(string path, long maxBytes, IEngineLog log, string what)
    {
        ArgumentNullException.ThrowIfNull(log);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return null;
        }

        if (info.Length > maxBytes)
        {
            log.Error(what + " " + path + " is over " + maxBytes + " bytes; ignored");
            return null;
        }

        return File.ReadAllBytes(path);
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
