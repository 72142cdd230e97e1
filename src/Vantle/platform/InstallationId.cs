using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// The identifier of this installation: a GUID made on first use and kept in
/// "installation_id" in the data directory (replaced atomically). A file that does not hold a
/// GUID is replaced by a new identifier, with one log line.
/// </summary>
public sealed class InstallationId
{
    public const string FileName = "installation_id";

    /// <summary>An identifier is 36 characters; a file larger than this is not one.</summary>
    public const long MaxFileBytes = 1024;

    private readonly string _path;
    private readonly IEngineLog _log;
    private string? _id;

    public InstallationId(string dataDirectory, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        _path = Path.Combine(dataDirectory, FileName);
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>
    /// The identifier, made and stored if there is none yet. False with the reason when the file
    /// cannot be read (it is then left alone) or the new identifier cannot be stored.
    /// </summary>
    public bool TryGet(out string? id, out string? error)
    {
        id = _id;
        error = null;
        if (id is not null)
        {
            return true;
        }

        try
        {
            if (RegularFile.TryReadSmall(_path, MaxFileBytes, out var bytes) is var status && status != SmallFileStatus.Missing)
            {
                var text = status == SmallFileStatus.Read ? RegularFile.Utf8Text(bytes).Trim() : string.Empty;
                if (Guid.TryParseExact(text, "D", out var stored))
                {
                    id = _id = stored.ToString("D");
                    return true;
                }

                _log.Error("installation id file " + _path + " does not hold an identifier; a new one is made");
            }

            var created = Guid.NewGuid().ToString("D");
            AtomicFile.WriteAllText(_path, created);
            id = _id = created;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "installation id file " + _path + " cannot be used: " + e.Message;
            return false;
        }
    }
}
