using Vantle.Engine;
using Vantle.Platform;
using Vantle.Scenes;

namespace Vantle.Tests.Support;

/// <summary>The game scene on a headless engine, stepped until the first game has started.</summary>
public sealed class BoardFixture : IDisposable
{
    public BoardFixture(int seed = 1, Action<MemoryRemoteConfigService>? configure = null, bool start = true, Action<HexMatch>? beforeStart = null, IGamesService? games = null, IAdNetwork? adNetwork = null, AdSettings? ads = null, bool debug = false, Action<TestEngine>? beforeBuild = null, PlayerSettingsOverrides? player = null, StatisticsBook? statistics = null)
    {
        Engine = new TestEngine(seed);
        beforeBuild?.Invoke(Engine);
        Config = new MemoryRemoteConfigService();
        configure?.Invoke(Config);
        Audio = new HeadlessAudioDevice();
        Clips = TestClips.Create();
        Game = GameScene.Build(new GameServices { RemoteConfig = Config, Audio = Audio, Clips = Clips, Games = games ?? new UnavailableGamesService(), AdNetwork = adNetwork, Ads = ads ?? new AdSettings(), Debug = debug, PlayerOverrides = player ?? new PlayerSettingsOverrides(), Statistics = statistics });
        Game.Config.isReady = true;

        // Shared pictures stay in the test's own directory, never in the user's pictures folder.
        NativeShare.Instance.Pictures = () => Path.Combine(Engine.DataDirectory, "Pictures");
        beforeStart?.Invoke(Game.Board);
        if (start)
        {
            StartGame();
        }
    }

    public TestEngine Engine { get; }

    /// <summary>Where a share keeps its picture in this test.</summary>
    public string PicturesDirectory => Path.Combine(Engine.DataDirectory, "Pictures");

    public MemoryRemoteConfigService Config { get; }

    public HeadlessAudioDevice Audio { get; }

    public SoundClipSet Clips { get; }

    public GameScene Game { get; }

    public HexMatch Board => Game.Board;

    public Scene Scene => Game.Scene;

    public HexCell Cell(string name) => Board.Cells[name];

    /// <summary>
    /// Steps frames until the start-up routine has started the board and the hold-off has ended. The
    /// first session's tutorial is skipped as a player would (its button), and the pause it left has ended.
    /// </summary>
    public void StartGame()
    {
        Engine.FramesUntil(() => Board.IsBoardCreated && !Board.delayedInput.Value);
        if (Game.Popups.ActivePopups.Contains(Game.Tutorial))
        {
            Game.Tutorial.SkipButton!.Click();
            Engine.FramesUntil(() => Game.Popups.ActivePopups.Count == 0 && !Board.isPaused.Value);
        }
    }

    /// <summary>Takes the scene's own analytics components away (tests that bring their own), then runs one frame.</summary>
    public void RemoveSceneAnalytics()
    {
        Scene.Destroy(Scene.Roots.Single(o => o.Name == "Analytics"));
        Engine.Frames(1);
    }

    /// <summary>Paints every cell with its own colour (20 + its layout index), so no two neighbours match.</summary>
    public void PaintDistinct()
    {
        foreach (var cell in Board.allCells)
        {
            cell.SetColor(20 + cell.LayoutIndex);
        }
    }

    /// <summary>Paints a pair away from the middle column so that the game is not over after a move.</summary>
    public void KeepAMove()
    {
        Cell("grid1_0").SetColor(45);
        Cell("grid2_0").SetColor(45);
    }

    /// <summary>Paints the board distinct with a spare move, makes two neighbours show 2 and taps the first.</summary>
    public void TapAPairOfTwos(string tapped, string partner)
    {
        PaintDistinct();
        KeepAMove();
        Cell(tapped).SetColor(0);
        Cell(partner).SetColor(0);
        Tap(tapped);
    }

    /// <summary>Taps a cell as the player would, through its touch area at its screen position.</summary>
    public void Tap(string cellName)
    {
        var camera = Game.Camera;
        Scene.Input.QueueTap(camera.WorldToScreen(Cell(cellName).Transform.WorldPosition));
        Engine.Frames(1);
    }

    /// <summary>Steps frames until the running move has settled.</summary>
    public int Settle() => Engine.FramesUntil(() => !Board.IsMoveRunning);

    public void Dispose() => Engine.Dispose();
}

public static class TestClips
{
    public static SoundClipSet Create()
    {
        static AudioClip Clip(string name, int samples) => new(name, new short[samples], 44100);
        return new SoundClipSet(Clip("merge", 4410), Clip("complete", 8820), Clip("ascension", 17640), Clip("gameover", 30870), Clip("button", 1764));
    }
}
