using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;

/// <summary>
/// The slot at the bottom of the window where the banner or the no-ads strip goes. Until a banner
/// has loaded, the game area keeps room for a smart banner of the current window (a window, unlike
/// a phone, changes its size); from then on the banner's own height decides. Both strips fill
/// exactly the room below the game area, so nothing the HUD draws lies under them.
/// </summary>
public sealed class BannerSlot : Component
{
    private float _screenHeight = -1;
    private float _edge = -1;

    public BannerAd Banner { get; set; } = null!;

    public RectTransform GameArea { get; set; } = null!;

    public RectTransform BannerPlaceholder { get; set; } = null!;

    public RectTransform NoAdsPlaceholder { get; set; } = null!;

    private static readonly Action Refit = static () => GameAreaScaler.Instance?.Refit();

    protected internal override void Update()
    {
        var screenHeight = Scene.Interface.ScreenSize.Y;
        if (!Banner.HasMadeRoom && screenHeight != _screenHeight)
        {
            _screenHeight = screenHeight;
            var share = screenHeight > 0 ? MathF.Min(1f, HouseAdNetwork.SmartBannerHeight(screenHeight) / screenHeight) : 0f;
            GameArea.AnchorMax = new(GameArea.AnchorMax.X, 1f - share);

            // The fitting reads the laid-out area: it follows the frame's layout.
            Scene.Interface.AfterLayOut(Refit);
        }

        var edge = GameArea.AnchorMax.Y;
        if (edge != _edge)
        {
            _edge = edge;
            BannerPlaceholder.AnchorMin = new(0, edge);
            NoAdsPlaceholder.AnchorMin = new(0, edge);
        }
    }
}
