using System.Reflection;

/// <summary>Map helpers: merge of layered maps, per-version values, defaults and lazily made entries.</summary>
public static class BrimbleDictionaryExtensions
{
    private static string? _appVersion;

    /// <summary>
    /// The app's version text (the assembly's informational version without its build metadata),
    /// for example 1.4.2.
    /// </summary>
    public static string AppVersion => _appVersion ??= ReadAppVersion();

    /// <summary>
    /// A new map (exact key comparison) with the entries of baseMap, then those of each non-null
    /// addition in order, a later entry replacing an earlier one of the same key. Inputs are not changed.
    /// </summary>
    public static Dictionary<string, T> Merge<T>(this IReadOnlyDictionary<string, T>? baseMap, params IReadOnlyDictionary<string, T>?[] additions)
    {
        ArgumentNullException.ThrowIfNull(additions);
        var capacity = baseMap?.Count ?? 0;
        foreach (var addition in additions)
        {
            capacity += addition?.Count ?? 0;
        }

        var result = new Dictionary<string, T>(capacity, StringComparer.Ordinal);
        if (baseMap is not null)
        {
            foreach (var (key, value) in baseMap)
            {
                result[key] = value;
            }
        }

        foreach (var addition in additions)
        {
            if (addition is null)
            {
                continue;
            }

            foreach (var (key, value) in addition)
            {
                result[key] = value;
            }
        }

        return result;
    }

    /// <summary>The value for this app's version: under the exact version, else under major.minor, else under "all".</summary>
    public static (bool Found, T? Value) GetVersionValue<T>(this IReadOnlyDictionary<string, T> settings) => settings.GetVersionValue(AppVersion);

    /// <summary>
    /// The value for the version text v (two to four dotted decimal components): under v exactly,
    /// else under major + "." + minor, else under "all". Another form of v is rejected with a FormatException.
    /// </summary>
    public static (bool Found, T? Value) GetVersionValue<T>(this IReadOnlyDictionary<string, T> settings, string version)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(version);
        if (settings.TryGetValue(version, out var exact))
        {
            return (true, exact);
        }

        var parsed = Version.Parse(version);
        if (settings.TryGetValue(parsed.Major + "." + parsed.Minor, out var minor))
        {
            return (true, minor);
        }

        return settings.TryGetValue("all", out var all) ? (true, all) : (false, default);
    }

    /// <summary>The value under key, or defaultValue when the key is absent.</summary>
    public static TValue GetWithDefault<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> map, TKey key, TValue defaultValue)
    {
        ArgumentNullException.ThrowIfNull(map);
        return map.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>The value under key; when absent, a new one is added under key and returned.</summary>
    public static TValue GetOrCreate<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key)
        where TValue : new()
    {
        ArgumentNullException.ThrowIfNull(map);
        if (!map.TryGetValue(key, out var value))
        {
            value = new TValue();
            map.Add(key, value);
        }

        return value;
    }

    private static string ReadAppVersion()
    {
        var assembly = typeof(BrimbleDictionaryExtensions).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }

        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
