/// <summary>
/// A reserve of disk space: "buffer_file" in the internal files directory, made of zero-filled
/// blocks of 128 KiB. A write that fails for lack of space gives one block back and tries again.
/// The file holds no data, so it is cut and extended in place (a replacing copy would need the
/// very space it is meant to give back). No operation raises. Main thread only.
/// </summary>
public static class DiskUtils
{
    public const int DefaultBlockCount = 32;

    private const long BlockSize = 131072;
    private const long AllocateSize = BlockSize * DefaultBlockCount;

    private static byte[]? _blockBytes;

    /// <summary>The new block count after each change of the file.</summary>
    public static event Action<int>? OnNumberOfBlockChanged;

    private static string AllocationFilePath => JsonSupport.GetPersistentFilePath("buffer_file");

    /// <summary>Sets the reserve to its full 32 blocks.</summary>
    public static bool AllocateBufferFile() => AllocateBufferFileInternal(DefaultBlockCount);

    /// <summary>Gives back one block; false when there is none.</summary>
    public static bool FreeBlock()
    {
        var count = AllocatedBlockCount();
        return count > 0 && AllocateBufferFileInternal(count - 1);
    }

    /// <summary>
    /// Whether an I/O error says the device (or the user's quota) is full: the one failure that
    /// giving back reserve space can help. ENOSPC and EDQUOT on Linux and macOS (the error number is
    /// the exception's HResult there); ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    /// </summary>
    public static bool IsOutOfSpace(IOException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var code = error.HResult;
        if (OperatingSystem.IsWindows())
        {
            return code is unchecked((int)0x80070070) or unchecked((int)0x80070027);
        }

        const int ENOSPC = 28;
        var edquot = OperatingSystem.IsLinux() ? 122 : 69;
        return code == ENOSPC || code == edquot;
    }

    /// <summary>Whole blocks now in the file (a partial block does not count); 0 without a file.</summary>
    public static int AllocatedBlockCount()
    {
        try
        {
            var file = new FileInfo(AllocationFilePath);
            return file.Exists ? (int)(file.Length / BlockSize) : 0;
        }
        catch (Exception)
        {
            // An unreadable reserve counts as none.
            return 0;
        }
    }

    internal static bool AllocateBufferFileInternal(int blockCount)
    {
        _blockBytes ??= new byte[BlockSize];
        var target = Math.Max(0, blockCount);
        try
        {
            using var stream = new FileStream(AllocationFilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            var current = stream.Length / BlockSize;
            if (current == target)
            {
                return true;
            }

            if (current > target)
            {
                stream.SetLength(target * BlockSize);
            }
            else
            {
                stream.Seek(0, SeekOrigin.End);
                for (var i = current; i < target; i++)
                {
                    stream.Write(_blockBytes, 0, _blockBytes.Length);
                }

                stream.Flush(flushToDisk: true);
            }

            OnNumberOfBlockChanged?.Invoke(target);
            return true;
        }
        catch (Exception)
        {
            // A reserve that cannot be opened, cut or extended reports false.
            return false;
        }
    }
}
