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
    /// <summary>Above the HUD and the share banner, below the popups.</summary>
    public const int ReplayCanvasOrder = 8;

    public ReplayViewer Replay { get; private set; } = null!;

    private void BuildReplay()
    {
        var canvas = Canvas.Create(Scene, "ReplayCanvas", ReplayCanvasOrder);
        var root = canvas.Root;
        var bar = root.AddRect("ReplayBar").Fill();
        var chip = bar.AddPanel("ReplayChip", ThemeRole.Accent, cornerRadius: 16f, elevation: 6f);
        chip.BlocksPointer = false;
        chip.Rect.At(new Vector2(0.5f, 0f), new Vector2(220f, 34f), new Vector2(0f, TopBand - 4f));
        var progress = chip.Rect.AddLabel("ReplayProgress", string.Empty, 14f, ThemeRole.OnAccent);
        progress.Rect.Fill();

        // The viewer's buttons stand where the HUD's bar is, on a card that hides it.
        var card = bar.AddPanel("ReplayControls", ThemeRole.Surface, cornerRadius: 28f, elevation: 8f);
        card.Rect.Row(1f, BarButton + 16f, -(HudMargin - 8f), HudMargin, HudMargin);
        var pause = ReplayButton(card.Rect, "ReplayPauseButton", Icons.Pause, -1.5f);
        var step = ReplayButton(card.Rect, "ReplayStepButton", Icons.SkipNext, -0.5f);
        var speed = card.Rect.AddButton("ReplaySpeedButton", "1\u00d7", Icons.None, ButtonStyle.Round);
        speed.FontSize = 18f;
        speed.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton), new Vector2(0.5f * BarStep, 0f));
        speed.GameObject.AddComponent<ButtonSound>();
        var close = ReplayButton(card.Rect, "ReplayCloseButton", Icons.Close, 1.5f);

        Replay = Scene.CreateObject("Replay").AddComponent<ReplayViewer>(v =>
        {
            v.Board = Board;
            v.Bar = bar.GameObject;
            v.ProgressText = progress;
            v.PauseButton = pause;
            v.StepButton = step;
            v.SpeedButton = speed;
            v.CloseButton = close;
        });

        var replay = Replay;
        var board = Board;
        var watch = GameOverButtons.AddButton("GameOverWatchButton", "Watch", Icons.Visibility, ButtonStyle.Secondary);
        watch.GameObject.AddComponent<ButtonSound>();
        watch.OnClick.Subscribe(replay, (_, v) =>
        {
            if (board.LastReplayFile is { } file)
            {
                v.OpenFile(Path.Combine(EngineServices.Paths.PersistentDataPath, HexMatch.ReplayFolder, file));
            }
        }).AddTo(replay.Disposables);
        Statistics.ReplayOf = static b => b.LastReplayFile;

        // Each finished game of the statistics' history is watched from its record.
        StatisticsScreen.Watch = game =>
        {
            if (game.Replay is { Length: > 0 } name && Path.GetFileName(name) == name)
            {
                replay.OpenFile(Path.Combine(EngineServices.Paths.PersistentDataPath, HexMatch.ReplayFolder, name));
            }
        };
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
