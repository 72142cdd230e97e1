using System.Text.Json;

namespace Vantle.Platform;

/// <summary>
/// Reading the game's JSON files without letting one bad byte take more than its own value: the
/// UTF-8 byte order mark some editors write is dropped, and a text that is not valid UTF-8 or
/// holds a lone surrogate is reported instead of raised.
/// </summary>
public static class JsonText
{
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>The bytes without a leading UTF-8 byte order mark.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(ByteOrderMark) ? bytes[ByteOrderMark.Length..] : bytes;

    /// <summary>The bytes without a leading UTF-8 byte order mark, as memory (for the parsers that take it).</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes.AsSpan().StartsWith(ByteOrderMark) ? bytes.AsMemory(ByteOrderMark.Length) : bytes;
    }

    /// <summary>A string value, or false when its text is not valid UTF-8 or holds a lone surrogate.</summary>
    public static bool TryGetString(JsonElement element, out string text)
    {
        try
        {
            text = element.GetString() ?? string.Empty;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            return false;
        }
    }

    /// <summary>A member's name, or false (and null) when it is not valid text.</summary>
    public static bool TryGetName(JsonProperty member, out string? name)
    {
        try
        {
            name = member.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = null;
            return false;
        }
    }

    /// <summary>
    /// After one value was read with <paramref name="reader"/>: whether anything but blanks and
    /// comments follows it (another value, or bytes that are none).
    /// </summary>
    public static bool HasMoreThanOneValue(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.Read();
        }
        catch (JsonException)
        {
            return true;
        }
    }
}
