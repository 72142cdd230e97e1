using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Shows the board's score on the text control of its own object.</summary>
public sealed class ScoreViewer : Component
{
    protected internal override void Start() =>
        HudText.Bind(GameObject.GetComponent<Label>(), HexMatch.Instance?.score, Disposables);
}

/// <summary>How the HUD shows a 64-bit value: as every number of the game is written ("1,784").</summary>
public static class HudText
{
    public static string Of(long value) => NumberText.Of(value);

    /// <summary>Shows every value of <paramref name="source"/> (the current one at once) on <paramref name="text"/>.</summary>
    public static void Bind(Widget? text, ReactiveProperty<long>? source, CompositeDisposable disposables)
    {
        ArgumentNullException.ThrowIfNull(disposables);
        if (text is null || source is null)
        {
            return;
        }

        source.Subscribe(v => text.Text = Of(v)).AddTo(disposables);
    }
}
