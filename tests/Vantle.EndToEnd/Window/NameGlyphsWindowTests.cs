using System.Text.Json;
using Vantle.EndToEnd.Support;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.EndToEnd.Window;

/// <summary>A player's name in scripts the label font lacks is still drawn with its own letters.</summary>
public sealed class NameGlyphsWindowTests
{
    private const string Script = "wait 10\npress MenuButton\nwait 40\npress MenuLeaderboardButton\nwait 90\npress LeaderboardRenameButton\nwait 30\nscreenshot name.png\n";

    /// <summary>The leaderboard's rename field with the player named <paramref name="name"/>: the picture and the field's place.</summary>
    private static (PngImage Image, (int X, int Y, int Width, int Height) Field) Shoot(ScratchDirectory scratch, string name)
    {
        var data = Path.Combine(scratch.Path, "data");
        Directory.CreateDirectory(data);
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
        Assert.Equal(name, field.GetProperty("text").GetString());
        var rect = ((int)field.GetProperty("x").GetSingle(), (int)field.GetProperty("y").GetSingle(), (int)field.GetProperty("width").GetSingle(), (int)field.GetProperty("height").GetSingle());
        return (PngImage.Read(Path.Combine(scratch.Path, "name.png")), rect);
    }

    [WindowFact]
    public void Chinese_characters_in_a_name_are_drawn_as_themselves_not_as_boxes()
    {
        // The same characters in the other order: missing-glyph boxes would look alike either
        // way, real glyphs differ where they swap places.
        using var first = new ScratchDirectory("vantle-glyphs-");
        using var second = new ScratchDirectory("vantle-glyphs-");
        var (a, field) = Shoot(first, "Zoë Łukasz 日本");
        var (b, other) = Shoot(second, "Zoë Łukasz 本日");
        Assert.Equal(field, other);

        var differ = 0;
        for (var y = field.Y; y < field.Y + field.Height; y++)
        {
            for (var x = field.X; x < field.X + field.Width; x++)
            {
                differ += PngImage.Near(a[x, y], b[x, y]) ? 0 : 1;
            }
        }

        Assert.True(differ > 40, "the two names look alike in the field: " + differ + " pixels differ");
    }
}
