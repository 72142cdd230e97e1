/*
 * Checks when ConnectionChecker asks for the network, when it pings and when it announces a
 * change. Each test but the last builds a Probe, whose headless reachability and pinger are set by
 * hand, then steps frames or sends a pause and compares the recorded events, reads and pings. An
 * event is expected only when the state changes, while pings go on every period. The last test
 * leaves the checker out and sends a real ping to loopback.
 */
using System.Diagnostics;
using Vantle.Core;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Net;

public class ConnectionCheckerTests
{
    private const int Period = 30;
    /// <summary>
    /// The checker's period counted in frames at 60 a second: 30 seconds are 1800 frames. Tests add
    /// a few frames to this to land safely past a period's end.
    /// </summary>
    private const int FramesPerPeriod = Period * 60;

    private sealed class Probe : IDisposable
    {
        public Probe(NetworkReachability reachability, int roundTrip, bool answerAtOnce = true)
        {
            Engine = new TestEngine();
            Reachability = new HeadlessReachability(reachability);
            Pinger = new HeadlessPinger { RoundTrip = roundTrip, AnswerAtOnce = answerAtOnce };
            // Subscribed before the checker is created, so its first announcement cannot be
            // missed.
            MessageBroker.Default.Subscribe<NetworkStateEvent>(e => Events.Add(e.HaveInternet));
            Checker = Engine.Scene.CreateObject("Connection").AddComponent<ConnectionChecker>(c =>
            {
                c.Period = Period;
                c.PingHost = "127.0.0.1";
                c.Reachability = Reachability;
                c.Pinger = Pinger;
            });
        }

        public TestEngine Engine { get; }

        public HeadlessReachability Reachability { get; }

        public HeadlessPinger Pinger { get; }

        public ConnectionChecker Checker { get; }

        public List<bool> Events { get; } = new();

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Online_at_start_announces_once_and_keeps_probing()
    {
        using var p = new Probe(NetworkReachability.ReachableViaLocalAreaNetwork, roundTrip: 12);
        p.Engine.Frames(1);
        Assert.Equal([true], p.Events);
        Assert.Equal(["network state changed True"], p.Engine.Log.Infos);

        // One ping went out at the start and one follows after each of the two periods, which
        // makes three; the five extra frames let the last one finish.
        p.Engine.Frames(2 * FramesPerPeriod + 5);
        Assert.Equal([true], p.Events);
        Assert.Equal(3, p.Pinger.Created.Count);
        Assert.All(p.Pinger.Created, ping => Assert.Equal(("127.0.0.1", true), (ping.Address, ping.Released)));
    }

    [Fact]
    public void Offline_at_start_announces_nothing_and_asks_again_every_period_until_a_network_comes()
    {
        using var p = new Probe(NetworkReachability.NotReachable, roundTrip: 5);
        p.Engine.Frames(1);
        Assert.Equal(1, p.Reachability.Reads);

        p.Engine.Frames(3 * FramesPerPeriod);
        Assert.Empty(p.Events);
        // One read at the start and one for each of the three periods. Without a network no ping
        // is created at all.
        Assert.Equal(4, p.Reachability.Reads);
        Assert.Empty(p.Pinger.Created);

        // A window focused for hours never returns from the background: the next period finds the network.
        p.Reachability.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        p.Engine.Frames(FramesPerPeriod);
        Assert.Equal([true], p.Events);
        Assert.Single(p.Pinger.Created);
    }

    [Fact]
    public void Offline_a_resume_asks_at_once()
    {
        using var p = new Probe(NetworkReachability.NotReachable, roundTrip: 5);
        p.Engine.Frames(10);
        p.Reachability.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        p.Engine.Scene.SendApplicationPause(true);
        // Going to the background asks nothing; only the return from it does.
        Assert.Equal(1, p.Reachability.Reads);

        p.Engine.Scene.SendApplicationPause(false);
        // No frame is stepped after the resume: the network is read, the ping answered and the
        // event sent within the call itself.
        Assert.Equal([true], p.Events);
    }

    [Fact]
    public void A_lost_connection_is_announced_and_probing_goes_on_until_it_returns()
    {
        using var p = new Probe(NetworkReachability.ReachableViaLocalAreaNetwork, roundTrip: 20);
        p.Engine.Frames(1);
        // A negative round trip stands for a ping without an answer.
        p.Pinger.RoundTrip = -1;
        p.Engine.Frames(FramesPerPeriod + 2);
        Assert.Equal([true, false], p.Events);

        p.Engine.Frames(FramesPerPeriod);
        // The third ping fails as well, but the state is still offline, so no second false is
        // sent.
        Assert.Equal([true, false], p.Events);
        Assert.Equal(3, p.Pinger.Created.Count);

        // Zero is a valid round trip and counts as an answer; only a negative one means offline.
        p.Pinger.RoundTrip = 0;
        p.Engine.Frames(FramesPerPeriod);
        Assert.Equal([true, false, true], p.Events);
        Assert.Equal(["network state changed True", "network state changed False", "network state changed True"], p.Engine.Log.Infos);
    }

    [Fact]
    public void A_resume_stops_the_waiting_probe_and_starts_a_new_one_at_once()
    {
        using var p = new Probe(NetworkReachability.ReachableViaLocalAreaNetwork, roundTrip: 7, answerAtOnce: false);
        p.Engine.Frames(10);
        var first = Assert.Single(p.Pinger.Created);
        Assert.Empty(p.Events);

        // Resumed while the ping is unanswered: that ping is released, a new one goes out.
        p.Engine.Scene.SendApplicationPause(false);
        Assert.True(first.Released);
        Assert.Equal(2, p.Pinger.Created.Count);
        // The late answer of a released ping must change nothing, or an old result could pass for
        // the state after the resume.
        first.Complete(7);
        p.Engine.Frames(5);
        Assert.Empty(p.Events);

        p.Pinger.Created[1].Complete(7);
        p.Engine.Frames(1);
        Assert.Equal([true], p.Events);

        // Resumed while waiting for the next period: one fresh probe now, the next one a period later.
        p.Pinger.AnswerAtOnce = true;
        // Half a period has passed when the resume comes. Had the old wait lived on, another ping
        // would go out 900 frames later; the count staying at three for nearly 1800 frames shows
        // that the resume started the period afresh.
        p.Engine.Frames(FramesPerPeriod / 2);
        p.Engine.Scene.SendApplicationPause(false);
        Assert.Equal(3, p.Pinger.Created.Count);
        p.Engine.Frames(FramesPerPeriod - 2);
        Assert.Equal(3, p.Pinger.Created.Count);
        p.Engine.Frames(4);
        Assert.Equal(4, p.Pinger.Created.Count);
    }

    [Fact]
    public void A_real_ping_to_loopback_completes_within_its_timeout()
    {
        using var ping = new SystemPinger(timeoutMilliseconds: 1000).Create("127.0.0.1");
        var clock = Stopwatch.StartNew();
        // The five-second limit only keeps a ping that never completes from hanging the run; the
        // stricter time check follows below.
        while (!ping.isDone && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Yield();
        }

        // Loopback answers wherever ICMP may be sent; where it may not, the ping completes unanswered.
        Assert.True(ping.isDone);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), "the ping outlived its timeout");
        // The time is -1 when no answer came, otherwise milliseconds within the timeout.
        Assert.InRange(ping.time, -1, 1000);
    }
}
