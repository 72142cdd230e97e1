using Vantle.Platform;

/// <summary>Initialises the game analytics service when it first becomes active. The game sends it no events.</summary>
public sealed class GameAnalyticsWrapper : SingletonMono<GameAnalyticsWrapper>
{
    public bool IsReady { get; private set; }

    protected internal override void Start()
    {
        AnalyticsServices.GameAnalytics.Initialize();
        IsReady = true;
    }
}
