using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>
/// Watching a replay: the viewer's bar over the HUD's (pause, step, speed, close, and how far the
/// game has got), the "Watch" button of the game-over card, and what opens a record file.
/// </summary>
public sealed partial class GameScene
{
    public ReplayViewer Replay { get; private set; } = null!;

    private ReplayViewer BuildReplay(Surfaces surfaces, RectTransform hudBar, StatisticsKeeper statistics, StatisticsPopup statisticsScreen)
    {
        // In the HUD's canvas, so that a banner lifts the viewer's bar with the HUD's (which it stands in for).
        var bar = surfaces.Hud.Root.AddRect("ReplayBar").Fill();
        var card = BottomCard(bar, "ReplayControls", BarButton + 34f);
        var progress = card.AddLabel("ReplayProgress", string.Empty, 12f, ThemeRole.TextMuted);
        progress.Rect.Row(0f, 18f, 6f, 16f, 16f);
        var buttons = card.AddRect("ReplayButtons").Row(1f, BarButton, -6f);
        var pause = ReplayButton(buttons, "ReplayPauseButton", Icons.Pause, -1.5f);
        var step = ReplayButton(buttons, "ReplayStepButton", Icons.SkipNext, -0.5f);
        var speed = buttons.AddButton("ReplaySpeedButton", "1\u00d7", Icons.None, ButtonStyle.Secondary);
        speed.FontSize = 20f;
        speed.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton), new Vector2(0.5f * BarStep, 0f));
        speed.GameObject.AddComponent<ButtonSound>();
        var close = ReplayButton(buttons, "ReplayCloseButton", Icons.Close, 1.5f);

        var board = Board;
        var replay = Scene.CreateObject("Replay").AddComponent<ReplayViewer>(v =>
        {
            v.Board = board;
            v.Bar = bar.GameObject;
            v.ProgressText = progress;
            v.PauseButton = pause;
            v.StepButton = step;
            v.SpeedButton = speed;
            v.CloseButton = close;
        });

        replay.isOpen.Subscribe(hudBar, static (open, b) => b.GameObject.SetActive(!open)).AddTo(replay.Disposables);
        var watch = gameOverShareRow.AddButton("GameOverWatchButton", "Watch", Icons.Visibility, ButtonStyle.Secondary);
        watch.FontSize = 15;
        watch.GameObject.AddComponent<ButtonSound>();
        watch.OnClick.Subscribe(replay, (_, v) =>
        {
            if (board.LastReplayFile is { } file)
            {
                v.OpenFile(Path.Combine(EngineServices.Paths.PersistentDataPath, HexMatch.ReplayFolder, file));
            }
        }).AddTo(replay.Disposables);
        statistics.ReplayOf = static b => b.LastReplayFile;

        // Watch is offered only when the finished game's record was written; without it Share spans the row.
        MessageBroker.Default.Subscribe<HexMatch.GameResult>(_ =>
        {
            var recorded = board.LastReplayFile is not null;
            watch.Interactable = recorded;
            watch.GameObject.SetActive(recorded);
        }).AddTo(watch.Disposables);

        // Each finished game of the statistics' history is watched from its record.
        statisticsScreen.Watch = game =>
        {
            if (game.Replay is { Length: > 0 } name && Path.GetFileName(name) == name)
            {
                replay.OpenFile(Path.Combine(EngineServices.Paths.PersistentDataPath, HexMatch.ReplayFolder, name));
            }
        };
        return replay;
    }

    /// <summary>A card where the HUD's bar stands (which it replaces while shown), as tall as asked, its bottom where the bar's is.</summary>
    private static RectTransform BottomCard(RectTransform parent, string name, float height)
    {
        var card = parent.AddPanel(name, ThemeRole.Surface, cornerRadius: 26f, elevation: 8f);
        card.Rect.Row(1f, height, -(HudMargin - 6f), HudMargin - 4f, HudMargin - 4f);
        return card.Rect;
    }

    private static Button ReplayButton(RectTransform card, string name, int icon, float step)
    {
        var button = card.AddButton(name, string.Empty, icon, ButtonStyle.Round);
        button.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton), new Vector2(step * BarStep, 0f));
        button.GameObject.AddComponent<ButtonSound>();
        return button;
    }

    /// <summary>Opens a record file in the viewer once the board has started (the command line's --replay).</summary>
    public void StartInReplay(string path)
    {
        var replay = Replay;
        var started = false;
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ =>
        {
            if (!started)
            {
                started = true;
                replay.OpenFile(path);
            }
        }).AddTo(replay.Disposables);
    }
}
