using System.Text.Json;
using System.Text.Json.Serialization;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>
/// Where a build came from: version, builder, branch and commit. The build writes it as the
/// built-in resource "BuildMetaInfo"; <see cref="GeneratedVersion"/> combines the four into one
/// version text such as 1.4.2-ci.server+release.1.4.9f3c2ab.
/// </summary>
public sealed class BuildMetaInfo
{
    /// <summary>Where <see cref="Save"/> writes the record, relative to the repository root.</summary>
    public const string SAVE_PATH = "src/Vantle/resources/BuildMetaInfo.json";

    /// <summary>The record's name among the built-in resources.</summary>
    public const string LOAD_PATH = "BuildMetaInfo";

    [JsonInclude]
    [JsonPropertyName("_version")]
    internal string? _version;

    [JsonInclude]
    [JsonPropertyName("_builderName")]
    internal string? _builderName;

    [JsonInclude]
    [JsonPropertyName("_branchName")]
    internal string? _branchName;

    [JsonInclude]
    [JsonPropertyName("_commitId")]
    internal string? _commitId;

    private string? _generatedVersion;

    [JsonIgnore]
    public string? Version
    {
        get => _version;
        set
        {
            _version = value;
            _generatedVersion = null;
        }
    }

    [JsonIgnore]
    public string? BuilderName
    {
        get => _builderName;
        set
        {
            _builderName = value;
            _generatedVersion = null;
        }
    }

    [JsonIgnore]
    public string? BranchName
    {
        get => _branchName;
        set
        {
            _branchName = value;
            _generatedVersion = null;
        }
    }

    [JsonIgnore]
    public string? CommitId
    {
        get => _commitId;
        set
        {
            _commitId = value;
            _generatedVersion = null;
        }
    }

    /// <summary>
    /// version "-" builder "+" branch "." commit, every character of builder and branch outside
    /// 0-9, A-Z and a-z replaced by "."; a name never set counts as empty. Cached until one of the
    /// four parts is written.
    /// </summary>
    [JsonIgnore]
    public string GeneratedVersion
    {
        get
        {
            if (string.IsNullOrEmpty(_generatedVersion))
            {
                _generatedVersion = _version + "-" + Sanitize(_builderName) + "+" + Sanitize(_branchName) + "." + _commitId;
            }

            return _generatedVersion;
        }
    }

    /// <summary>Reads the built-in record; null when there is none, it is empty, or it is not a record.</summary>
    public static BuildMetaInfo? LoadInfo()
    {
        var text = EngineServices.Resources.LoadText(LOAD_PATH);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(text, BuildMetaInfoJsonContext.Default.BuildMetaInfo);
        }
        catch (JsonException e)
        {
            EngineServices.Log.Error("build information resource is unreadable: " + e.Message);
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, BuildMetaInfoJsonContext.Default.BuildMetaInfo);

    /// <summary>Writes the record to <see cref="SAVE_PATH"/> (under the current directory), replacing the file.</summary>
    public void Save()
    {
        AtomicFile.WriteAllText(SAVE_PATH, ToJson());
        EngineServices.Log.Info("Build meta info saved to " + SAVE_PATH);
    }

    /// <summary>Every UTF-16 unit outside 0-9, A-Z and a-z replaced by ".", one for one.</summary>
    private static string Sanitize(string? name) =>
        string.IsNullOrEmpty(name)
            ? string.Empty
            : string.Create(name.Length, name, static (safe, source) =>
            {
                for (var i = 0; i < source.Length; i++)
                {
                    safe[i] = char.IsAsciiLetterOrDigit(source[i]) ? source[i] : '.';
                }
            });
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(BuildMetaInfo))]
internal sealed partial class BuildMetaInfoJsonContext : JsonSerializerContext
{
}
