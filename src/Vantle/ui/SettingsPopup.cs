/*
 * Start joins each assigned control to one property of the player's settings with a pair of
 * subscriptions. The first copies the stored value into the control; the second writes later
 * changes of the control back. A change made elsewhere therefore shows here too, and the
 * subscriptions last until Disposables is disposed.
 */
using R3;
using Vantle.Engine.UI;

/// <summary>
/// The settings screen: night mode, the board palette, the sound volume, reduced motion and the
/// size of the next new game, each control bound both ways to the player's settings.
/// </summary>
public sealed class SettingsPopup : PopupBase
{
    public const string ScreenName = "Settings";

    /// <summary>
    /// When null, Start falls back to PlayerSettings.Instance; with neither, nothing is bound.
    /// Start reads these fields once, so set them before it runs.
    /// </summary>
    public PlayerSettings? Player;
    public Toggle? NightMode;
    public Dropdown? Palette;
    public Slider? Volume;
    public Label? VolumeValue;
    public Toggle? ReducedMotion;
    public Dropdown? BoardSize;

    protected internal override void Start()
    {
        var player = Player ?? PlayerSettings.Instance;
        if (player is null)
        {
            return;
        }

        if (NightMode is { } night)
        {
            player.NightMode.Subscribe(night, static (on, t) => t.IsOn.Value = on).AddTo(Disposables);
            // Skip(1) drops the value the toggle replays on subscribing, so only later changes
            // reach the settings.
            night.IsOn.Skip(1).Subscribe(player, static (on, p) => p.NightMode.Value = on).AddTo(Disposables);
        }

        if (ReducedMotion is { } reduced)
        {
            player.ReducedMotion.Subscribe(reduced, static (on, t) => t.IsOn.Value = on).AddTo(Disposables);
            reduced.IsOn.Skip(1).Subscribe(player, static (on, p) => p.ReducedMotion.Value = on).AddTo(Disposables);
        }

        if (Palette is { } palette)
        {
            player.Palette.Subscribe(palette, static (name, d) =>
            {
                // A name missing from the list selects nothing, leaving the dropdown as it was.
                for (var i = 0; i < PlayerSettings.Palettes.Count; i++)
                {
                    if (string.Equals(PlayerSettings.Palettes[i], name, StringComparison.Ordinal))
                    {
                        d.Select(i);
                    }
                }
            }).AddTo(Disposables);
            palette.Selected.Skip(1).Subscribe(player, static (i, p) =>
            {
                if (i >= 0 && i < PlayerSettings.Palettes.Count)
                {
                    p.Palette.Value = PlayerSettings.Palettes[i];
                }
            }).AddTo(Disposables);
        }

        if (Volume is { } volume)
        {
            player.Volume.Subscribe(volume, static (percent, s) => s.Value.Value = percent).AddTo(Disposables);
            // The slider's float becomes a whole percent from 0 to 100: 49.6 is stored as 50, and
            // that change then moves the slider to 50.
            volume.Value.Skip(1).Subscribe(player, static (v, p) => p.Volume.Value = Math.Clamp((int)MathF.Round(v), 0, 100)).AddTo(Disposables);
            // The caption follows the stored percent, not the raw slider, and is bound only when
            // there is a slider.
            if (VolumeValue is { } text)
            {
                player.Volume.Subscribe(text, static (percent, l) => l.Text = PlayerSettings.VolumeCaption(percent)).AddTo(Disposables);
            }
        }

        if (BoardSize is { } size)
        {
            player.BoardSize.Subscribe(size, static (rings, d) =>
            {
                var index = BoardSizes.IndexOf(rings);
                if (index >= 0)
                {
                    d.Select(index);
                }
            }).AddTo(Disposables);
            size.Selected.Skip(1).Subscribe(player, static (i, p) =>
            {
                // The index is checked before the lookup, so a selection outside the list, such as
                // -1, keeps the stored size.
                if (i >= 0 && i < BoardSizes.All.Count)
                {
                    p.BoardSize.Value = BoardSizes.All[i].Rings;
                }
            }).AddTo(Disposables);
        }
    }
}
