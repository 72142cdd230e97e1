using System.Globalization;
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

/// <summary>
/// Long names and scores on the leaderboard, and the house banner's card, on small and large
/// windows: every text stays at least <see cref="Widget.MinTextPixels"/> high inside its room, a
/// name cut short ends in an ellipsis after whole letters, and a score is never cut.
/// </summary>
public class LongTextTests
{
    public static readonly TheoryData<string, int, int> Names = new()
    {
        { "Wolfeschlegelsteinhausen", 320, 480 },
        { "Zoë Łukasz 日本 한국 Ada Lo", 320, 480 },
        { "Wolfeschlegelsteinhausen", 1280, 1024 },
        { "Zoë Łukasz 日本 한국 Ada Lo", 1280, 1024 },
        { "Zo\u00EB\u0301 Ł\uD83D\uDC4D\uD83C\uDFFD\uD83D\uDC68\u200D\uD83D\uDC69\u200D\uD83D\uDC67 한국어 Ada Lovelace", 320, 480 },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_long_name_and_a_long_score_keep_their_letters_readable_on_a_leaderboard_line(string name, int width, int height)
    {
        Assert.True(PrintableText.Length(name) <= 24);
        using var game = new LeaderboardGame(name, 3_000_000_000);
        var f = game.Fixture;
        f.Scene.Interface.ScreenSize = new Vector2(width, height);
        game.Service.ShowLeaderboardUI(DeploymentSettings.LeaderboardId);
        f.Engine.Frames(40);
        var ui = f.Scene.Interface;
        ui.LayOut();
        var screen = f.Game.LeaderboardScreen;
        var line = screen.Lines[0];
        Assert.True(line.Card.GameObject.ActiveSelf);
        Assert.Equal("3,000,000,000", line.Score.Text);

        AssertShown(ui, line.Player, name);
        AssertShown(ui, screen.Subtitle, "Playing as " + name);
        AssertShown(ui, line.Score, "3,000,000,000", cut: false);

        screen.RenameButton.Click();
        f.Engine.Frames(30);
        ui.LayOut();
        Assert.Equal(name, screen.NameField.Text);
        AssertShown(ui, screen.NameField, name);
    }

    /// <summary>
    /// The text a control draws (its one line, with an ellipsis when cut) fits its room at the least
    /// height or more, and is the start of <paramref name="whole"/> cut between two letters as a reader counts them.
    /// </summary>
    private static void AssertShown(InterfaceSystem ui, Widget widget, string whole, bool cut = true)
    {
        var unit = MathF.Abs(widget.Transform.WorldScale.Y);
        var pixels = widget.TextPixels(unit);
        var lines = widget is { Wraps: true, Wrapped: { } w } && w.TextVersion == widget.TextVersion
            ? Enumerable.Range(0, w.LineCount).Select(w.Line).ToList()
            : [widget.Text];
        var room = widget is TextField ? widget.Rect.ScreenRect.Width - (24f * unit) : widget.TextRoom(widget.Rect.ScreenRect.Width, pixels);
        foreach (var line in lines)
        {
            // The renderer fits a line too wide for its room by drawing it smaller.
            var drawn = ui.TextMeasure.Width(line, pixels);
            var at = drawn > room ? pixels * room / drawn : pixels;
            Assert.True(at >= Widget.MinTextPixels - 0.01f, $"{widget.GameObject.Name} \"{line}\" is drawn {at:0.#} px high ({drawn:0} px wide in {room:0} px)");
        }

        // The lines joined again (broken at spaces, or inside a word too long for a line).
        var shown = string.Concat(lines.Select(l => l.Replace(" ", string.Empty, StringComparison.Ordinal)));
        var letters = whole.Replace(" ", string.Empty, StringComparison.Ordinal);
        if (shown == letters)
        {
            return;
        }

        Assert.True(cut, $"{widget.GameObject.Name} cuts \"{whole}\" to \"{string.Join("/", lines)}\"");
        Assert.EndsWith(WrappedText.EllipsisText, shown, StringComparison.Ordinal);
        var kept = shown[..^WrappedText.EllipsisText.Length];
        Assert.StartsWith(kept, letters, StringComparison.Ordinal);
        Assert.Contains(kept.Length, StringInfo.ParseCombiningCharacters(letters).Append(letters.Length));
    }

    private sealed class LeaderboardGame : IDisposable
    {
        private readonly string _directory = Directory.CreateTempSubdirectory("vantle-long-").FullName;

        public LeaderboardGame(string name, long score)
        {
            var log = new RecordingLog();
            Service = new LocalGamesService(() => GamesStore.Open(_directory, log), "ada", new LocalSignInOptions(), log, EngineServices.MainThread, TimeProvider.System, inline: true);
            Fixture = new BoardFixture(games: Service);
            Fixture.Engine.Frames(5);
            var renamed = false;
            Service.RenameLocalUser(name, r => renamed = r);
            Service.ReportScore(score, DeploymentSettings.LeaderboardId, _ => { });
            Fixture.Engine.Frames(1);
            Assert.True(renamed);
        }

        public LocalGamesService Service { get; }

        public BoardFixture Fixture { get; }

        public void Dispose()
        {
            Fixture.Dispose();
            Service.Dispose();
            Directory.Delete(_directory, recursive: true);
        }
    }
}
