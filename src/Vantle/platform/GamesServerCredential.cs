using System.Text.Json;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// The player's credential at a games server: the server's address, the player's id, name and
/// token. Kept in "games-server.json" in the data directory, readable by the owner only (0600),
/// replaced atomically. The token is a secret: it is never logged and never leaves this file but
/// in the Authorization header of a request to the server it belongs to.
/// </summary>
public sealed record GamesServerCredential(string Server, string Id, string Name, string Token)
{
    public const string FileName = "games-server.json";

    private const int MaxBytes = 16 * 1024;

    /// <summary>The credential for <paramref name="server"/>; null when there is none (or one for another server).</summary>
    public static GamesServerCredential? Read(string dataDirectory, Uri server, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            var bytes = AtomicFile.ReadSmall(path, MaxBytes, log, "games server credential");
            if (bytes is null)
            {
                return null;
            }

            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                log.Info("games server credential " + path + " was readable by others; now the owner's only");
            }

            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || Text(root, "server") is not { } stored || Text(root, "id") is not { } id || Text(root, "name") is not { } name || Text(root, "token") is not { } token)
            {
                log.Error("games server credential " + path + " is not a credential; the player registers again");
                return null;
            }

            return string.Equals(stored, server.AbsoluteUri, StringComparison.Ordinal) ? new GamesServerCredential(stored, id, name, token) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error("games server credential " + path + " is unreadable (" + e.Message + "); the player registers again");
            return null;
        }
    }

    /// <summary>Writes the credential: a temporary file made owner-only before a byte is written, flushed, renamed over the old one.</summary>
    public void Write(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var temp = Path.Combine(dataDirectory, "." + FileName + "." + Environment.ProcessId + ".tmp");
        using (var buffer = new MemoryStream())
        {
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteString("server", Server);
                writer.WriteString("id", Id);
                writer.WriteString("name", Name);
                writer.WriteString("token", Token);
                writer.WriteEndObject();
            }

            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            try
            {
                using (var stream = new FileStream(temp, options))
                {
                    stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                File.Delete(temp);
                throw;
            }
        }

        RegularFile.FlushDirectory(dataDirectory);
    }

    /// <summary>Never the token.</summary>
    public override string ToString() => "player " + Id + " (" + Name + ") at " + Server;

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;
}
