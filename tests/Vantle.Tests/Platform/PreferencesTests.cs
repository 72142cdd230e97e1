/*
 * Writes damaged preference documents to prefs.json in a test engine's data directory and reads
 * them back through FilePreferences. One bad entry must cost only itself: the readable values next
 * to it survive, and the error log says what was dropped. The table-driven test also saves and
 * loads again, so the kept values have to make a full round trip.
 */
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

/// <summary>The preferences file with entries that do not read: the others are kept.</summary>
public sealed class PreferencesTests
{
    /// <summary>
    /// Each document mixes good entries with bad ones, and the count is the error lines expected.
    /// In the second row 4294967296 (2^32) and 0.5 both fail as 32-bit integers, which gives 2. A
    /// section of the wrong kind costs one line however many elements it holds.
    /// </summary>
    public static TheoryData<string, string, int> BadEntries => new()
    {
        // what is wrong, the document, lines about it
        { "a text among the numbers", "{\"Ints\":{\"meta_session\":3,\"junk\":\"str\"},\"Texts\":{\"meta_highScore\":\"5000000000\"}}", 1 },
        { "a number past 32 bits and a fraction", "{\"Ints\":{\"big\":4294967296,\"half\":0.5,\"meta_session\":3},\"Texts\":{\"meta_highScore\":\"5000000000\"}}", 2 },
        { "a number among the texts", "{\"Ints\":{\"meta_session\":3},\"Texts\":{\"n\":7,\"meta_highScore\":\"5000000000\"}}", 1 },
        { "bytes after the document", "{\"Ints\":{\"meta_session\":3},\"Texts\":{\"meta_highScore\":\"5000000000\"}} trailing junk", 1 },
        { "a second document", "{\"Ints\":{\"meta_session\":3},\"Texts\":{\"meta_highScore\":\"5000000000\"}}{\"Ints\":{}}", 1 },
        { "a section that is no object", "{\"Ints\":[1,2],\"Texts\":{\"meta_highScore\":\"5000000000\",\"meta_session_text\":\"3\"}}", 1 },
        { "a lone surrogate", "{\"Ints\":{\"meta_session\":3},\"Texts\":{\"bad\":\"\\ud800\",\"meta_highScore\":\"5000000000\"}}", 1 },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void Every_entry_that_reads_is_kept_and_each_bad_one_dropped_with_a_line(string what, string document, int lines)
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, "prefs.json");
        File.WriteAllText(path, document);

        var prefs = new FilePreferences(path, engine.Log);

        Assert.Equal("5000000000", prefs.GetString("meta_highScore"));
        // The row whose Ints section is an array has no integer left to read, so it carries its 3
        // as a text instead.
        Assert.True(prefs.GetInt("meta_session") == 3 || prefs.GetString("meta_session_text") == "3", what);
        Assert.Equal(lines, engine.Log.Errors.Count());
        Assert.All(engine.Log.Errors, e => Assert.Contains(path, e, StringComparison.Ordinal));

        // What was there is kept beside; the next save writes what was kept.
        Assert.Equal(document, File.ReadAllText(path + ".corrupt"));
        prefs.Save();
        Assert.Equal("5000000000", new FilePreferences(path, engine.Log).GetString("meta_highScore"));
        // The log is shared by both loads, so an unchanged count shows that the saved file read
        // back without a new complaint.
        Assert.Equal(lines, engine.Log.Errors.Count());
    }

    [Fact]
    public void Invalid_utf8_in_one_text_drops_that_text_only()
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, "prefs.json");
        // Raw bytes are needed because text written from a string would be encoded as valid UTF-8,
        // where 0xFF and 0xFE cannot occur.
        File.WriteAllBytes(path, [.. "{\"Texts\":{\"bad\":\""u8, 0xFF, 0xFE, .. "\",\"meta_highScore\":\"42\"}}"u8]);

        var prefs = new FilePreferences(path, engine.Log);

        Assert.Equal("42", prefs.GetString("meta_highScore"));
        Assert.False(prefs.HasKey("bad"));
        Assert.Contains("\"bad\"", Assert.Single(engine.Log.Errors), StringComparison.Ordinal);
    }
}
