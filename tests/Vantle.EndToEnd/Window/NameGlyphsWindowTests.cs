/*
 * Checks how names are drawn by comparing pictures of the leaderboard's rename field. Shoot stores
 * a name in a fresh data directory, runs the game on it and returns the screenshot with the
 * field's rectangle. Each test shoots two names and counts the differing pixels inside that
 * rectangle: swapped letters must differ, two encodings of one name must not.
 */
using System.Text.Json;
using Vantle.EndToEnd.Support;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.EndToEnd.Window;

/// <summary>A player's name in scripts the label font lacks is still drawn with its own letters.</summary>
public sealed class NameGlyphsWindowTests
{
    /// <summary>
    /// The script ends with the rename field open, so both the screenshot and the final state
    /// contain it.
    /// </summary>
    private const string Script = "wait 10\npress MenuButton\nwait 40\npress MenuLeaderboardButton\nwait 90\npress LeaderboardRenameButton\nwait 30\nscreenshot name.png\n";

    /// <summary>The leaderboard's rename field with the player named <paramref name="name"/>: the picture and the field's place.</summary>
    private static (PngImage Image, (int X, int Y, int Width, int Height) Field) Shoot(ScratchDirectory scratch, string name)
    {
        var data = Path.Combine(scratch.Path, "data");
        Directory.CreateDirectory(data);
        // The block closes the store before the game starts on the same directory. The profile is
        // made for the local account name, so that the game shows this name as the player's.
        using (var store = GamesStore.Open(data, new RecordingLog()))
        {
            var profile = store.EnsureProfile(LocalGamesService.AccountName(), 1);
            Assert.True(store.RenameProfile(profile.Id, name));
        }

        File.WriteAllText(Path.Combine(scratch.Path, "name.txt"), Script);
        var run = GameProcess.Run(["--data-dir", "data", "--seed", "3", "--window", "540x960", "--script", "name.txt", "--state", "state.json"], scratch.Path);
        Assert.True(run.ExitCode == 0, run.ToString());

        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(scratch.Path, "state.json")));
        var field = document.RootElement.GetProperty("controls").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "LeaderboardNameField");
        // Compares character by character, so a decomposed name must come back decomposed;
        // composing may only show in the drawing.
        Assert.Equal(name, field.GetProperty("text").GetString());
        // The casts cut fractions off: 10.9 becomes 10.
        var rect = ((int)field.GetProperty("x").GetSingle(), (int)field.GetProperty("y").GetSingle(), (int)field.GetProperty("width").GetSingle(), (int)field.GetProperty("height").GetSingle());
        return (PngImage.Read(Path.Combine(scratch.Path, "name.png")), rect);
    }

    [WindowTheory]
    [InlineData("Zoë Łukasz 日本 한국", "Zoë Łukasz 本日 한국")] // Chinese, from the wide fallback
    [InlineData("Zoë Łukasz 日本 한국", "Zoë Łukasz 日本 국한")] // Hangul, from the Korean face
    public void Letters_the_label_font_lacks_are_drawn_as_themselves_not_as_boxes(string name, string swapped)
    {
        // The same characters with two of them swapped: missing-glyph boxes would look alike
        // either way, real glyphs differ where they swap places.
        using var first = new ScratchDirectory("vantle-glyphs-");
        using var second = new ScratchDirectory("vantle-glyphs-");
        var (a, field) = Shoot(first, name);
        var (b, other) = Shoot(second, swapped);
        // The pictures are compared at the same coordinates, which means something only if the
        // field hasn't moved or changed size.
        Assert.Equal(field, other);

        var differ = 0;
        for (var y = field.Y; y < field.Y + field.Height; y++)
        {
            for (var x = field.X; x < field.X + field.Width; x++)
            {
                // Near counts close colours as equal, so only clear differences add up.
                differ += PngImage.Near(a[x, y], b[x, y]) ? 0 : 1;
            }
        }

        Assert.True(differ > 40, "the two names look alike in the field: " + differ + " pixels differ");
    }

    [WindowFact]
    public void A_name_kept_decomposed_by_an_older_build_is_drawn_as_its_composed_form()
    {
        using var first = new ScratchDirectory("vantle-glyphs-");
        using var second = new ScratchDirectory("vantle-glyphs-");
        var (a, field) = Shoot(first, "Zoe\u0308 A\u030Angstro\u0308m");
        var (b, _) = Shoot(second, "Zo\u00EB \u00C5ngstr\u00F6m");

        var differ = 0;
        for (var y = field.Y; y < field.Y + field.Height; y++)
        {
            for (var x = field.X; x < field.X + field.Width; x++)
            {
                differ += PngImage.Near(a[x, y], b[x, y]) ? 0 : 1;
            }
        }

        Assert.True(differ == 0, differ + " pixels of the field differ");
    }
}
