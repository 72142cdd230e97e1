/*
 * Covers the dictionary helpers for merging layers, finding a value by version number, reading
 * with a fallback and creating entries on demand. The tests work on small maps built in place, so
 * they need no engine and can run in any order. The merge cases also fix the order of entries and
 * the way keys are compared, because callers can see both in the result.
 */
namespace Vantle.Tests.Tuning;

public class BrimbleDictionaryExtensionsTests
{
    [Fact]
    public void Merge_layers_the_additions_over_the_base_without_changing_them()
    {
        var baseMap = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        var b3 = new Dictionary<string, int> { ["b"] = 3 };
        var c4 = new Dictionary<string, int> { ["c"] = 4 };

        var merged = baseMap.Merge(b3, null, c4);

        // Key b takes the later value 3 but keeps the second place it had in the base, c is
        // appended, and the null layer between them is skipped.
        Assert.Equal([new("a", 1), new("b", 3), new KeyValuePair<string, int>("c", 4)], merged);
        Assert.Equal([new("a", 1), new KeyValuePair<string, int>("b", 2)], baseMap);
        Assert.Equal([new KeyValuePair<string, int>("b", 3)], b3);
        Assert.Equal([new KeyValuePair<string, int>("c", 4)], c4);
    }

    [Fact]
    public void Merge_compares_keys_exactly_and_takes_a_missing_base()
    {
        // This layer ignores case, yet the result must not inherit that: otherwise "key" and "KEY"
        // would fall into one entry and "Key" would be found.
        var lower = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase) { ["key"] = 1 };
        var upper = new Dictionary<string, object> { ["KEY"] = 2 };
        var merged = BrimbleDictionaryExtensions.Merge(null, lower, upper);
        Assert.Equal((1, 2), (merged["key"], merged["KEY"]));
        Assert.False(merged.ContainsKey("Key"));
    }

    [Theory]
    [InlineData("2.3.1", new[] { "2.3", "all" }, "2.3")]
    [InlineData("2.3.1", new[] { "2.3.1", "2.3", "all" }, "2.3.1")]
    [InlineData("2.3.1", new[] { "all" }, "all")]
    [InlineData("2.3.1", new[] { "2.4", "2", "2.3.0" }, null)]
    [InlineData("2.3", new[] { "2.3", "all" }, "2.3")]
    [InlineData("1.4.2.7", new[] { "1.4", "all" }, "1.4")]
    public void Version_values_take_the_most_specific_key(string version, string[] keys, string? expected)
    {
        var settings = keys.ToDictionary(k => k, k => "value of " + k);
        // For 2.3.1 the keys 2.3.1, 2.3 and all are accepted in that order. The bare major "2" and
        // the sibling "2.3.0" do not match, so that row finds nothing and the value is null.
        var (found, value) = settings.GetVersionValue(version);
        Assert.Equal(expected is not null, found);
        Assert.Equal(expected is null ? null : "value of " + expected, value);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.4.2-beta")]
    [InlineData("release")]
    public void Version_texts_that_are_not_dotted_numbers_are_rejected(string version)
    {
        var settings = new Dictionary<string, int> { ["all"] = 1 };
        // The "all" entry would match any well-formed version, so the exception shows that
        // malformed text does not fall through to it.
        Assert.ThrowsAny<Exception>(() => settings.GetVersionValue(version));
    }

    [Fact]
    public void The_app_version_reads_as_a_dotted_number()
    {
        var settings = new Dictionary<string, int> { [BrimbleDictionaryExtensions.AppVersion] = 5 };
        // The lookup without an argument has to reach the entry keyed by AppVersion, which also
        // requires that text to parse as a version.
        Assert.Equal((true, 5), settings.GetVersionValue());
    }

    [Fact]
    public void Defaults_and_created_entries()
    {
        var map = new Dictionary<string, List<int>>();
        IReadOnlyDictionary<string, List<int>> view = map;
        var fallback = new List<int>();
        Assert.Same(fallback, view.GetWithDefault("x", fallback));

        var created = map.GetOrCreate("x");
        created.Add(1);
        Assert.Same(created, map.GetOrCreate("x"));
        // The view and the map are one object, so the entry just created now wins over the
        // fallback.
        Assert.Same(created, view.GetWithDefault("x", fallback));
    }
}
