using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>
/// The heads-up display: the score and the best score in two cards above the board, the buttons
/// in a bar below it, and the rectangle between them that the board is fitted into. Sizes are
/// canvas units of the 360x640 design (y grows downwards).
/// </summary>
public sealed partial class GameScene
{
    public const float HudMargin = 16f;
    public const float CardWidth = 150f;
    public const float CardHeight = 76f;
    public const float CardGap = 12f;
    public const float BarButton = 56f;
    public const float BarGap = 12f;

    /// <summary>From one bar button's centre to the next.</summary>
    public const float BarStep = BarButton + BarGap;

    /// <summary>Canvas units kept above and below the board's rectangle.</summary>
    public const float TopBand = HudMargin + CardHeight + 12f;

    public const float BottomBand = HudMargin + BarButton + 12f;

    /// <summary>The screen rectangle the board is fitted into (the banner raises its bottom edge).</summary>
    public RectTransform BoardArea { get; private set; } = null!;

    public GameAreaScaler AreaScaler { get; private set; } = null!;

    /// <summary>The bar of buttons below the board.</summary>
    public RectTransform HudBar { get; private set; } = null!;

    /// <summary>The score cards, the bar with its buttons, the menu's look switch and the board's area with its scaler.</summary>
    private HudParts BuildHud(Surfaces surfaces)
    {
        var root = surfaces.Hud.Root;
        var board = Board;

        var (left, scoreCaption) = ScoreCard(root, "ScoreCard", "SCORE", "ScoreText", -(CardWidth + CardGap) * 0.5f, Icons.None);
        left.GameObject.AddComponent<ScoreViewer>();
        left.GameObject.AddComponent<HudPulse>(p => p.Source = board.score);
        var (right, bestCaption) = ScoreCard(root, "BestCard", "BEST", "BestText", (CardWidth + CardGap) * 0.5f, Icons.EmojiEvents);
        right.GameObject.AddComponent<HighScoreViewer>();
        right.GameObject.AddComponent<HudPulse>(p => p.Source = board.highscore);

        var bar = root.AddRect("bar").Row(1f, BarButton, -HudMargin);

        // At game over a ring behind the restart button calls the eye to it.
        var hint = bar.AddWidget<Image>("RestartHint", i =>
        {
            i.Shape = ImageShape.Disc;
            i.Role = ThemeRole.Accent;
        });
        hint.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(BarButton + 10, BarButton + 10), new Vector2(-2 * BarStep, 0f));
        var restart = BarButtonAt(bar, "RestartButton", Icons.Refresh, 0.5f, -2 * BarStep);
        restart.GameObject.AddComponent<RestartButton>(r => r.AskFirst = NewGameConfirmName);
        var hintController = BuildPlayButtons(bar);
        bar.GameObject.AddComponent<ChangeWithGameState>(c =>
        {
            c.Container = hint.GameObject;
            c.PlayAction = ChangeWithGameState.Action.Hide;
            c.GameOverAction = ChangeWithGameState.Action.Show;
            c.OnlyAfterAGame = true;
        });
        hint.GameObject.SetActive(false);

        var sound = BarButtonAt(bar, "SoundButton", Icons.None, 0.5f, BarStep);
        var soundIcon = IconOn(sound, "SoundIcon");
        sound.GameObject.AddComponent<SoundToggleButton>(t =>
        {
            t.TargetImage = soundIcon;
            t.SpriteOn = Icons.VolumeUp;
            t.SpriteOff = Icons.VolumeOff;
        });

        BuildNightModeButton(surfaces.MenuButtons);

        var area = root.AddRect("BoardArea").Fill(8f, TopBand, 8f, BottomBand);
        var scaler = Scene.CreateObject("GameArea").AddComponent<GameAreaScaler>(s =>
        {
            s.ReferenceArea = area;
            s.GameContainer = board.Transform;
            s.GameSize = new Vector2(2 * HexMatch.CameraSizeFor(5));
            s.Board = board;
        });
        return new HudParts(bar, area, scaler, hintController, scoreCaption, bestCaption, right.Transform.Parent!);
    }

    /// <summary>
    /// Every button of the game's own interface plays the button clip (the ad canvases hold the
    /// network's creatives, and a popup's veil is no button to the player).
    /// </summary>
    private void AddButtonSounds(Canvas adCanvas, Canvas interstitialCanvas)
    {
        var components = Scene.AllComponents;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button { Style: not ButtonStyle.Veil } button
                && button.GameObject.GetComponent<ButtonSound>() is null
                && !IsWithin(button.Transform, adCanvas.Transform) && !IsWithin(button.Transform, interstitialCanvas.Transform))
            {
                button.GameObject.AddComponent<ButtonSound>();
            }
        }
    }

    internal static bool IsWithin(Transform transform, Transform root)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The menu's switch between the looks: it names the look it leads to, with that look's icon.</summary>
    private void BuildNightModeButton(RectTransform menuButtons)
    {
        var button = menuButtons.AddButton("NightModeButton", "Night mode", Icons.None, ButtonStyle.Secondary);
        button.GameObject.AddComponent<NightModeToggleButton>(t =>
        {
            t.SpriteDay = Icons.DarkMode;
            t.SpriteNight = Icons.LightMode;
        });
        button.GameObject.AddComponent<ButtonSound>();
        NightMode.IsNightModeOn.Subscribe(button, static (on, b) => b.Text = on ? "Day mode" : "Night mode").AddTo(button.Disposables);
    }

    /// <summary>A card with a small caption and a large value label (its object carries the viewer).</summary>
    private static (Label Value, Label Caption) ScoreCard(RectTransform root, string name, string caption, string valueName, float offsetX, int icon)
    {
        var card = root.AddPanel(name, ThemeRole.Surface, cornerRadius: 18f, elevation: 6f);
        card.Rect.At(new Vector2(0.5f, 0f), new Vector2(CardWidth, CardHeight), new Vector2(offsetX, HudMargin));
        card.BlocksPointer = false;

        var title = card.Rect.AddLabel(name + "Caption", caption, 13f, ThemeRole.TextMuted);
        title.Rect.Row(0f, 18f, 10f, 12f, 12f);
        if (icon != Icons.None)
        {
            // The caption is centred in the room right of the icon, so a long one ("DAILY BEST"
            // at the least text height of a small window) never runs under it.
            var mark = card.Rect.AddIcon(name + "Icon", icon, ThemeRole.Accent);
            mark.Rect.At(Vector2.Zero, new Vector2(18f, 18f), new Vector2(8f, 10f));
            title.Rect.Row(0f, 18f, 10f, 30f, 6f);
        }

        var value = card.Rect.AddLabel(valueName, "0", 32f, ThemeRole.Text);
        value.Rect.AnchorMin = new Vector2(0.5f, 0f);
        value.Rect.AnchorMax = new Vector2(0.5f, 0f);
        value.Rect.Pivot = new Vector2(0.5f, 0.5f);
        value.Rect.SizeDelta = new Vector2(CardWidth - 20f, 40f);
        value.Rect.AnchoredPosition = new Vector2(0f, 50f);
        return (value, title);
    }

    /// <summary>A round icon button of the bar, centred at <paramref name="anchorX"/> of the bar plus an offset.</summary>
    private static Button BarButtonAt(RectTransform bar, string name, int icon, float anchorX, float offsetX = 0f)
    {
        var button = bar.AddButton(name, string.Empty, icon, ButtonStyle.Round);
        button.Rect.At(new Vector2(anchorX, 0.5f), new Vector2(BarButton, BarButton), new Vector2(offsetX, 0f));
        button.GameObject.AddComponent<ButtonSound>();
        return button;
    }

    /// <summary>The image a toggle button shows its state with, over the whole button.</summary>
    private static Image IconOn(Button button, string name)
    {
        var image = button.Rect.AddIcon(name, Icons.None, ThemeRole.Text);
        image.Rect.Fill(14f, 14f, 14f, 14f);
        return image;
    }
}
