using System.Numerics;
using Vantle.Core;
using Vantle.Engine.UI;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

/// <summary>
/// On the smallest window the game supports every text is drawn at least
/// <see cref="Widget.MinTextPixels"/> high, and at that height it still fits the room its control
/// gives it (so the renderer never squeezes it smaller), on the board and on every popup.
/// </summary>
public class SmallWindowTextTests
{
    private static readonly Vector2 SmallWindow = new(320, 480);

    private const string Board = "board";
    private const string AdBanner = "banner";

    [Theory]
    [InlineData(Board)]
    [InlineData(AdBanner)]
    [InlineData(GameScene.MenuName)]
    [InlineData(PopupController.Tutorial)]
    [InlineData(PopupController.NoMoves)]
    [InlineData(PopupController.GameOver)]
    [InlineData(NewGamePopup.ScreenName)]
    [InlineData(GameScene.NewGameConfirmName)]
    [InlineData(StatisticsPopup.ScreenName)]
    [InlineData(SettingsPopup.ScreenName)]
    [InlineData(LeaderboardPopup.ScreenName)]
    [InlineData(AchievementsPopup.ScreenName)]
    [InlineData(GameScene.DailyName)]
    public void Every_text_is_readable_and_fits_at_320x480(string screen)
    {
        using var f = new BoardFixture();
        var book = f.Game.Statistics.Book;
        for (var i = 0; i < 12; i++)
        {
            book.Record(new FinishedGame
            {
                Kind = i % 3 == 0 ? StatisticsBook.Daily : "huge",
                Cells = 91,
                Score = 123456 + i,
                Moves = 250,
                BestTile = 2048,
                LongestChain = 12,
                PlaySeconds = 3754,
                FinishedAt = new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero),
            });
        }

        f.Scene.Interface.ScreenSize = SmallWindow;
        if (screen is not Board and not AdBanner)
        {
            MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = screen });
        }

        f.Engine.Frames(60);
        var root = screen switch
        {
            Board => f.Game.HudCanvas.Transform,
            AdBanner => f.Scene.Roots.Single(o => o.Name == "AdCanvas").Transform,
            _ => f.Game.Popups.ActivePopups[^1].Transform,
        };
        var ui = f.Scene.Interface;
        ui.LayOut();
        var faults = new List<string>();
        foreach (var widget in ui.DrawList)
        {
            var r = widget.Rect.ScreenRect;
            if (!Under(widget.Transform, root) || !widget.IsVisible || widget.Text.Length == 0 || r.Width <= 0 || r.Height <= 0 || widget is Button { Style: ButtonStyle.Round or ButtonStyle.Veil })
            {
                continue;
            }

            var unit = MathF.Abs(widget.Transform.WorldScale.Y);
            var pixels = widget.TextPixels(unit);
            var room = Room(widget, r, unit, pixels);
            var width = WidestLine(widget) * pixels;
            if (pixels < Widget.MinTextPixels - 0.01f || width > room + 0.5f)
            {
                faults.Add($"{widget.GameObject.Name} \"{widget.Text}\": {pixels:0.#} px, {width:0} px wide in {room:0} px");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static bool Under(Vantle.Engine.Transform? transform, Vantle.Engine.Transform root)
    {
        for (; transform is not null; transform = transform.Parent)
        {
            if (ReferenceEquals(transform, root))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The width in pixels the control leaves its text, as the interface renderer lays it out.</summary>
    private static float Room(Widget widget, ScreenRect r, float unit, float pixels) => widget switch
    {
        Button b => r.Width - (pixels * 1.6f) - (b.Icon == Icons.None ? 0f : pixels * 1.85f),
        Toggle t => r.Width - (r.Height * 1.8f) - (t.Icon == Icons.None ? 0f : t.FontSize * unit * 1.95f),
        Dropdown d => r.Width - (28f * unit) - (d.FontSize * unit * 1.4f),
        TextField => r.Width - (24f * unit),
        Slider s => s.TrackRect.Width,
        _ => r.Width,
    };

    /// <summary>The widest line a control draws in ems: of the lines the layout broke a wrapping text into, else of its own lines.</summary>
    private static float WidestLine(Widget widget)
    {
        if (widget is { Wraps: true, Wrapped: { } wrapped } && wrapped.TextVersion == widget.TextVersion)
        {
            var widest = 0f;
            for (var i = 0; i < wrapped.LineCount; i++)
            {
                widest = MathF.Max(widest, WidestLine(wrapped.Line(i)));
            }

            return widest;
        }

        return WidestLine(widget.Text);
    }

    /// <summary>
    /// The widest line of a text in ems of the bundled bold face, by the same rounded-up advances a
    /// host without fonts lays texts out with.
    /// </summary>
    private static float WidestLine(string text)
    {
        var widest = 0f;
        foreach (var line in text.Split('\n'))
        {
            widest = MathF.Max(widest, ApproximateTextMeasure.Instance.Width(line, 1f));
        }

        return widest;
    }
}
