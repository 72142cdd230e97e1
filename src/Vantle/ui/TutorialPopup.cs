using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// How to play: its skip button closes it. Once it has been dismissed (by its button, Escape or a
/// click beside it) the preferences remember it, and the start of a game no longer opens it; the
/// menu's "How to play" still does.
/// </summary>
public sealed class TutorialPopup : PopupBase
{
    /// <summary>1 once the player has dismissed the tutorial.</summary>
    public const string PrefSeen = "meta_tutorialSeen";

    public Button? SkipButton;

    /// <summary>Whether the player has dismissed it before (in this run or an earlier one).</summary>
    public static bool Seen => EngineServices.Prefs.GetInt(PrefSeen, 0) == 1;

    protected internal override void Start() => SkipButton?.OnClick.Subscribe(_ => ClosePopup()).AddTo(Disposables);

    public override void OnClosed()
    {
        base.OnClosed();
        if (!Seen)
        {
            EngineServices.Prefs.SetInt(PrefSeen, 1);
            EngineServices.Prefs.SaveInBackground();
        }
    }
}
