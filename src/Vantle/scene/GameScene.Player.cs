using R3;
using Vantle.Engine;

namespace Vantle.Scenes;

/// <summary>The player's settings and statistics in the scene, and what follows the settings.</summary>
public sealed partial class GameScene
{
    public PlayerSettings Player { get; private init; } = null!;

    public StatisticsKeeper Statistics { get; private set; } = null!;

    private static PlayerSettings BuildPlayerSettings(Scene scene, GameServices services)
    {
        var overrides = services.NightMode ? services.PlayerOverrides with { NightMode = true } : services.PlayerOverrides;
        return scene.CreateObject("PlayerSettings").AddComponent<PlayerSettings>(p => p.Overrides = overrides);
    }

    /// <summary>Night mode, the volume and the palette follow the settings (and night mode's own switch writes back).</summary>
    private StatisticsKeeper FollowPlayerSettings(GameServices services)
    {
        var player = Player;
        var night = NightMode.IsNightModeOn;
        player.NightMode.Subscribe(night, static (on, n) => n.Value = on).AddTo(player.Disposables);
        night.Subscribe(player.NightMode, static (on, p) => p.Value = on).AddTo(player.Disposables);
        player.Volume.Subscribe(Sound.Volume, static (percent, v) => v.Value = percent / 100f).AddTo(player.Disposables);
        var board = Board;
        // The standard palette leaves the remote configuration's theme in charge; the colour-blind safe one wins over it.
        player.Palette.Subscribe(board, static (name, b) =>
        {
            b.ApplyPalette(string.Equals(name, PlayerSettings.ColorSafePalette, StringComparison.Ordinal) ? name : null);
        }).AddTo(player.Disposables);

        // The first game is laid out on the player's size (a saved game resumes on its own); a size
        // chosen later waits for the next new game.
        board.boardSize.Value = player.BoardSize.Value;
        player.BoardSize.Skip(1).Subscribe(board, static (rings, b) => b.NextGameSize = rings).AddTo(player.Disposables);

        Scene.CreateObject("PaletteCues").AddComponent<PaletteCues>(c =>
        {
            c.Board = board;
            c.Player = player;
            c.Camera = Camera;
        });

        return Scene.CreateObject("Statistics").AddComponent<StatisticsKeeper>(k =>
        {
            k.Book = services.Statistics ?? new StatisticsBook();
            k.Board = board;
        });
    }
}
