using System.Security.Cryptography;
using System.Text.Json;

namespace Vantle.Server;

/// <summary>
/// The remote configuration document: a JSON object in a file the operator edits. It is read
/// again when the file's size or time changes; a version that is not a JSON object is logged and
/// the last good one is served on. Its ETag is the digest of its bytes.
/// </summary>
public sealed partial class ConfigDocument(string path, ILogger<ConfigDocument> log)
{
    /// <summary>Files larger than this are not served.</summary>
    public const int MaxBytes = 1024 * 1024;

    private readonly Lock _lock = new();
    private (long Length, DateTime Written)? _seen;
    private Served? _served;

    /// <summary>A version of the document: its bytes and their entity tag.</summary>
    public sealed record Served(byte[] Bytes, string ETag);

    public string Path => path;

    /// <summary>The document to serve now; null when there has never been a good one.</summary>
    public Served? Current()
    {
        var info = new FileInfo(path);
        (long, DateTime)? stamp = info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        lock (_lock)
        {
            if (stamp == _seen)
            {
                return _served;
            }

            _seen = stamp;
            if (stamp is null)
            {
                // A removed file leaves the last good version in service, like a bad one.
                return _served;
            }

            try
            {
                if (info.Length > MaxBytes)
                {
                    LogRefused(log, path, "larger than " + MaxBytes + " bytes");
                    return _served;
                }

                var bytes = File.ReadAllBytes(path);
                using (var document = JsonDocument.Parse(bytes))
                {
                    if (document.RootElement.ValueKind != JsonValueKind.Object)
                    {
                        LogRefused(log, path, "not a JSON object");
                        return _served;
                    }
                }

                _served = new Served(bytes, "\"" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..32] + "\"");
                LogLoaded(log, path, _served.ETag);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                LogRefused(log, path, e.Message);
            }

            return _served;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "configuration document {Path} loaded, ETag {ETag}")]
    private static partial void LogLoaded(ILogger logger, string path, string etag);

    [LoggerMessage(Level = LogLevel.Error, Message = "configuration document {Path} refused ({Reason}); the last good version is served")]
    private static partial void LogRefused(ILogger logger, string path, string reason);
}
