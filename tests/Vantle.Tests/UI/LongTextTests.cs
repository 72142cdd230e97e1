using System.Globalization;
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;
using Vantle.Scenes;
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
        Assert.True(screen.NameField.IsFocused);
        AssertShown(ui, screen.NameField, name, end: true);

        // Typed into, the field shows the letters typed last.
        screen.NameField.Text = "W" + name[1..];
        ui.LayOut();
        AssertShown(ui, screen.NameField, screen.NameField.Text, end: true);
    }

    /// <summary>
    /// The house banner's card on a narrow window spans it (less its margins) and keeps a phone's
    /// width on a wide one; it stays inside the window and below the HUD's buttons, keeps its "Ad"
    /// mark, and every card's description shows whole, on one line or two, or cut after whole
    /// letters where the strip lacks the room.
    /// </summary>
    [Theory]
    [InlineData(320, 480, false)]
    [InlineData(518, 922, true)]
    [InlineData(1280, 1024, true)]
    public void The_banner_card_uses_the_width_of_a_narrow_window_and_stays_clear_of_the_buttons(int width, int height, bool wholeDescriptions)
    {
        using var ads = new Vantle.Tests.Ads.AdsFixture(house: true);
        var f = ads.Board;
        f.Scene.Interface.ScreenSize = new Vector2(width, height);
        f.Game.Camera.ViewportSize = new Vector2(width, height);
        f.StartGame();
        var ui = f.Scene.Interface;
        ads.Engine.FramesUntil(() =>
        {
            ui.LayOut();
            return ui.Find("AdBannerText") is not null;
        });
        ads.Frames(5);

        var house = f.Game.HouseAds!;
        var title = (Label)ui.Find("AdBannerTitle")!;
        var text = (Label)ui.Find("AdBannerText")!;
        foreach (var card in house.BannerCards)
        {
            // Each card's texts in turn, as the view sets them.
            (title.Text, text.Text) = HouseAdView.Texts(card.Title, card.Text, 1234);
            ads.Frames(1);
            ui.LayOut();

            var strip = ui.Find("BannerPlaceholder")!.Rect.ScreenRect;
            var shown = title.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            var chip = ui.Find("AdBannerChip")!.Rect.ScreenRect;
            var unit = MathF.Abs(title.Transform.WorldScale.Y);
            Assert.Equal(MathF.Min(width, GameScene.BannerCardWidth * unit), shown.Width, 1);
            Assert.True(shown.X >= -0.5f && shown.XMax <= width + 0.5f && shown.Y >= strip.Y - 0.5f && shown.YMax <= height + 0.5f, "card at " + shown);
            Assert.True(chip.X >= shown.X && chip.XMax <= shown.XMax && chip.Y >= strip.Y && chip.YMax <= height, "the Ad mark at " + chip);
            Assert.Equal("Ad", ui.Find("AdBannerChipText")!.Text);
            foreach (var button in (ReadOnlySpan<string>)["RestartButton", "UndoButton", "HintButton", "SoundButton", "MenuButton"])
            {
                var r = ui.Find(button)!.Rect.ScreenRect;
                Assert.True(r.YMax <= strip.Y + 0.5f, button + " ends at " + r.YMax + ", the banner starts at " + strip.Y);
            }

            var t = title.Rect.ScreenRect;
            var d = text.Rect.ScreenRect;
            Assert.True(t.YMax <= d.Y + 0.5f && t.Y >= strip.Y - 0.5f && d.YMax <= height + 0.5f, $"title {t}, description {d} in {strip}");
            Assert.True(d.XMax <= chip.X && t.XMax <= chip.X, "the texts run into the Ad mark");
            AssertShown(ui, title, title.Text);
            AssertShown(ui, text, text.Text, cut: !wholeDescriptions);
        }
    }

    /// <summary>
    /// The text a control draws (its one line, with an ellipsis when cut) fits its room at the least
    /// height or more, and is the start of <paramref name="whole"/> cut between two letters as a reader counts them.
    /// </summary>
    private static void AssertShown(InterfaceSystem ui, Widget widget, string whole, bool cut = true, bool end = false)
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
        var cuts = StringInfo.ParseCombiningCharacters(letters).Append(letters.Length);
        if (end)
        {
            Assert.StartsWith(WrappedText.EllipsisText, shown, StringComparison.Ordinal);
            var tail = shown[WrappedText.EllipsisText.Length..];
            Assert.EndsWith(tail, letters, StringComparison.Ordinal);
            Assert.Contains(letters.Length - tail.Length, cuts);
            return;
        }

        Assert.EndsWith(WrappedText.EllipsisText, shown, StringComparison.Ordinal);
        var kept = shown[..^WrappedText.EllipsisText.Length];
        Assert.StartsWith(kept, letters, StringComparison.Ordinal);
        Assert.Contains(kept.Length, cuts);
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
