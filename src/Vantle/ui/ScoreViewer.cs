using System.Globalization;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Shows the board's score on the text control of its own object.</summary>
public sealed class ScoreViewer : Component
{
    protected internal override void Start() =>
        HudText.Bind(GameObject.GetComponent<Label>(), HexMatch.Instance?.score, Disposables);
}

/// <summary>How the HUD shows a 64-bit value: its plain decimal digits, a minus sign if negative, no grouping.</summary>
public static class HudText
{
    public static string Of(long value) => value.ToString(CultureInfo.InvariantCulture);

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
