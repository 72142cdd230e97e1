using _Sources.Scripts.Ads;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;

namespace Vantle.Scenes;

/// <summary>What the host hands to the scene: the outside services and the synthesised clips.</summary>
public sealed partial class GameServices
{
    public IRemoteConfigService RemoteConfig { get; init; } = new MemoryRemoteConfigService();

    public IAudioDevice Audio { get; init; } = new HeadlessAudioDevice();

    public SoundClipSet? Clips { get; init; }

    /// <summary>The host the connectivity probe pings; null: the probe's own default.</summary>
    public string? PingHost { get; init; }

    /// <summary>Whether any network is reachable (headless: none, so nothing is probed).</summary>
    public IReachability Reachability { get; init; } = new HeadlessReachability();

    public IPinger Pinger { get; init; } = new HeadlessPinger();

    /// <summary>Forces night mode on for this run (the player's stored look otherwise).</summary>
    public bool NightMode { get; init; }

    /// <summary>What the host's settings impose on the player's settings for this run.</summary>
    public PlayerSettingsOverrides PlayerOverrides { get; init; } = new();

    /// <summary>The player's statistics (in memory unless the host hands the data directory's).</summary>
    public StatisticsBook? Statistics { get; init; }

    /// <summary>The games service (headless: none, sign-in fails as not available).</summary>
    public IGamesService Games { get; init; } = new UnavailableGamesService();

    /// <summary>The attribution service's developer key (a secret: never logged, shown or stored).</summary>
    public string AttributionDevKey { get; init; } = string.Empty;

    /// <summary>The app's identifier at the attribution service.</summary>
    public string AttributionAppId { get; init; } = string.Empty;

    /// <summary>A developer's build: the debug console's actions and the debug panel are in the scene.</summary>
    public bool Debug { get; init; }
}

/// <summary>
/// The game's scene: which objects exist and their components, in creation order. The board
/// comes up empty; the start-up routine starts or restores a game once the configuration is ready.
/// </summary>
public sealed partial class GameScene
{
    private GameScene(Scene scene, HexMatch board, OrthographicCamera camera, RemoteConfigWrapper config, SoundController sound)
    {
        Scene = scene;
        Board = board;
        Camera = camera;
        Config = config;
        Sound = sound;
    }

    public Scene Scene { get; }

    public HexMatch Board { get; }

    public OrthographicCamera Camera { get; }

    public RemoteConfigWrapper Config { get; }

    public SoundController Sound { get; }

    public static GameScene Build(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var scene = new Scene();
        scene.Activate();

        var cameraObject = scene.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<OrthographicCamera>(c =>
        {
            c.BackgroundColor = Looks.Day[ThemeRole.Background];
            c.OrthographicSize = HexMatch.CameraSizeFor(5);
        });
        scene.MainCamera = camera;
        var player = BuildPlayerSettings(scene, services);
        var nightMode = BuildNightMode(scene, cameraObject, player.NightMode.Value);

        var config = scene.CreateObject("RemoteConfig").AddComponent<RemoteConfigWrapper>(w => w.Service = services.RemoteConfig);
        var sound = scene.CreateObject("Sound").AddComponent<SoundController>(s => s.Device = services.Audio);

        var boardObject = scene.CreateObject("Board");
        var root = scene.CreateObject("Cells", boardObject.Transform);
        var board = boardObject.AddComponent<HexMatch>(h =>
        {
            h.GameSettings = BoardLook.CreateSettings(h.hexTileHeight * 0.5f, services.Clips);
            h.rootObject = root.Transform;
            h.Config = config;
        });

        AddBoardFeel(scene, board);

        // Analytics after the board: the event logger must not take the board's creation-time
        // result for a finished game.
        var analytics = scene.CreateObject("Analytics");
        analytics.AddComponent<FacebookInit>();
        analytics.AddComponent<_Sources.Scripts.AppsFlyerIntegration.AppsFlyerWrapper>(w =>
        {
            w.DevKey = services.AttributionDevKey;
            w.AppId = services.AttributionAppId;
        });
        analytics.AddComponent<GameAnalyticsWrapper>();
        analytics.AddComponent<EventLogger>();

        scene.CreateObject("AutoStart").AddComponent<AutoStartGame>(a => a.Board = board);

        scene.CreateObject("ConnectionChecker").AddComponent<ConnectionChecker>(c =>
        {
            c.Period = 30;
            if (services.PingHost is { Length: > 0 } host)
            {
                c.PingHost = host;
            }

            c.Reachability = services.Reachability;
            c.Pinger = services.Pinger;
        });

        // Each step takes what it builds on and returns what it made, so the order is the compiler's to keep.
        var game = new GameScene(scene, board, camera, config, sound) { NightMode = nightMode, Player = player };
        var statistics = game.FollowPlayerSettings(services);
        var ui = game.BuildInterface();
        var surfaces = ui.Surfaces;
        var hud = game.BuildHud(surfaces);
        var feedback = game.BuildFeedback(player, hud.BestCard);
        game.BuildMenuOpener(hud.Bar);
        var social = game.BuildSocial(services, surfaces);
        var screens = game.BuildScreens(surfaces, statistics);
        var shareBanner = game.BuildShareAndLinks(surfaces);
        var (daily, menuPlayRow) = game.BuildDaily(surfaces, hud, screens.NewGame, statistics);
        var demo = game.BuildDemo(surfaces.Hud, hud.Bar, ui.Menu, menuPlayRow);
        var replay = game.BuildReplay(surfaces, hud.Bar, statistics, screens.Statistics);
        var (newGameConfirm, toast) = game.BuildCards(surfaces);
        game.BuildConfirmSizes(newGameConfirm);
        var debugPanel = game.BuildDebugTools(services);
        var ads = game.BuildAds(services, surfaces.Hud);

        // The shared picture shows the board, its scores and the banner: no popup, ad or notice.
        shareBanner.HiddenForPicture = [surfaces.Popups, ads.AdCanvas, ads.InterstitialCanvas, toast.GameObject.GetComponent<Canvas>()!];
        game.AddButtonSounds(ads.AdCanvas, ads.InterstitialCanvas);

        game.Statistics = statistics;
        (game.HudCanvas, game.PopupCanvas, game.MenuButtons, game.GameOverButtons) = (surfaces.Hud, surfaces.Popups, surfaces.MenuButtons, surfaces.GameOverButtons);
        (game.HudGroup, game.Popups, game.Menu, game.Tutorial, game.NoMoves, game.GameOver) = (ui.HudGroup, ui.Popups, ui.Menu, ui.Tutorial, ui.NoMoves, ui.GameOver);
        (game.HudBar, game.BoardArea, game.AreaScaler, game.Hint) = (hud.Bar, hud.BoardArea, hud.Scaler, hud.Hint);
        game.Feedback = feedback;
        (game.Social, game.LeaderboardScreen, game.AchievementsScreen) = (social.Controller, social.Leaderboard, social.Achievements);
        (game.SettingsScreen, game.StatisticsScreen, game.NewGameCard) = (screens.Settings, screens.Statistics, screens.NewGame);
        game.ShareBanner = shareBanner;
        (game.Daily, game.Demo, game.Replay) = (daily, demo, replay);
        (game.NewGameConfirm, game.Toast) = (newGameConfirm, toast);
        game.DebugPanel = debugPanel;
        (game.AdService, game.Banner, game.Interstitial, game.HouseAds, game.AdNetwork) = (ads.Service, ads.Banner, ads.Interstitial, ads.House, ads.Network);
        (game.GameArea, game.AdCanvas, game.InterstitialCanvas) = (ads.GameArea, ads.AdCanvas, ads.InterstitialCanvas);
        return game;
    }
}

/// <summary>What the interface step made that the later steps hang their own controls on.</summary>
internal sealed record Surfaces(Canvas Hud, Canvas Popups, RectTransform MenuButtons, RectTransform GameOverButtons);

internal sealed record InterfaceParts(Surfaces Surfaces, InteractableGroup HudGroup, PopupController Popups, MenuPopup Menu, TutorialPopup Tutorial, NoMovesPopup NoMoves, PopupBase GameOver);

internal sealed record HudParts(RectTransform Bar, RectTransform BoardArea, GameAreaScaler Scaler, HintController Hint, Label ScoreCaption, Label BestCaption, Transform BestCard);

internal sealed record SocialParts(SocialController Controller, LeaderboardPopup Leaderboard, AchievementsPopup Achievements);

internal sealed record ScreenParts(SettingsPopup Settings, StatisticsPopup Statistics, NewGamePopup NewGame);

internal sealed record AdParts(AdmobServiceInitializer Service, BannerAd Banner, VideoAd Interstitial, HouseAdNetwork? House, IAdNetwork Network, RectTransform GameArea, Canvas AdCanvas, Canvas InterstitialCanvas);
