using System.Reflection;

namespace Vantle.Engine;

/// <summary>The game's built-in text resources, addressed by path without extension.</summary>
public interface IResources
{
    /// <summary>The text of the resource, or null when there is none.</summary>
    string? LoadText(string path);
}

/// <summary>Resources embedded in the game library (the resources/ folder).</summary>
public sealed class EmbeddedResources : IResources
{
    private readonly Assembly _assembly;

    public EmbeddedResources(Assembly? assembly = null) => _assembly = assembly ?? typeof(EmbeddedResources).Assembly;

    public string? LoadText(string path)
    {
        using var stream = _assembly.GetManifestResourceStream(path.Replace('\\', '/'));
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>Resources given in memory (tests).</summary>
public sealed class MemoryResources : IResources
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public MemoryResources Add(string path, string text)
    {
        _texts[path] = text;
        return this;
    }

    public string? LoadText(string path) => _texts.TryGetValue(path, out var text) ? text : null;
}
