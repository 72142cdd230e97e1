using System.Collections;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>
/// Finds out whether the internet can be reached and announces every change with a
/// <see cref="NetworkStateEvent"/>. A probe asks the reachability report and, if a network is
/// reachable, pings <see cref="PingHost"/>, polling the answer once per frame; a probe follows
/// every <see cref="Period"/> seconds of real time, whether a network was reachable or not. A
/// return from the background starts a fresh probe. The first announcement of a run is always "online".
/// </summary>
public sealed class ConnectionChecker : Component
{
    /// <summary>The host pinged unless the scene gives another: a public DNS resolver.</summary>
    private const string PingAddress = "1.1.1.1";

    /// <summary>Seconds of real time between two probes.</summary>
    public int Period;

    private bool _isConnectedInterned;
    private Coroutine? _checkRoutine;
    private IPing? _ping;

    /// <summary>The address pinged (the --ping-host option; local runs and tests use 127.0.0.1).</summary>
    public string PingHost { get; set; } = PingAddress;

    public IReachability Reachability { get; set; } = new HeadlessReachability();

    public IPinger Pinger { get; set; } = new HeadlessPinger();

    protected internal override void Start() => CheckConnection();

    protected internal override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus)
        {
            CheckConnection();
        }
    }

    protected override void OnDisable() => ReleasePing();

    protected override void OnDestroy() => ReleasePing();

    private void CheckConnection()
    {
        if (_checkRoutine is not null)
        {
            StopCoroutine(_checkRoutine);
            _checkRoutine = null;
        }

        // A stopped probe cannot release its own ping.
        ReleasePing();
        if (IsActiveAndEnabled)
        {
            _checkRoutine = StartCoroutine(CheckConnectionRoutine());
        }
    }

    private IEnumerator CheckConnectionRoutine()
    {
        if (Reachability.InternetReachability == NetworkReachability.NotReachable)
        {
            // Offline: asked again every period as well. A desktop window can stay in front for
            // hours, so waiting for a return from the background could mean waiting for ever.
            UpdateAndPublish(false);
        }
        else
        {
            var ping = _ping = Pinger.Create(PingHost);
            while (!ping.isDone)
            {
                yield return null;
            }

            UpdateAndPublish(ping.time >= 0);
            ReleasePing();
        }

        yield return new WaitForSecondsRealtime(Period);
        _checkRoutine = null;
        CheckConnection();
    }

    private void UpdateAndPublish(bool isConnected)
    {
        if (isConnected == _isConnectedInterned)
        {
            return;
        }

        EngineServices.Log.Info("network state changed " + (isConnected ? "True" : "False"));
        _isConnectedInterned = isConnected;
        MessageBroker.Default.Publish(new NetworkStateEvent { HaveInternet = isConnected });
    }

    private void ReleasePing()
    {
        _ping?.Dispose();
        _ping = null;
    }
}
