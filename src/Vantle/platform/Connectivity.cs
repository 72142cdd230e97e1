using System.Net.NetworkInformation;

namespace Vantle.Platform;

/// <summary>Whether any network is reachable, and through what.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The reachability report.</summary>
public interface IReachability
{
    NetworkReachability InternetReachability { get; }
}

/// <summary>Makes ping objects.</summary>
public interface IPinger
{
    /// <summary>Starts a ping to an address; the caller polls it and releases it.</summary>
    IPing Create(string address);
}

/// <summary>One ping in flight. Released by disposing it.</summary>
public interface IPing : IDisposable
{
    /// <summary>The ping has completed, answered or not.</summary>
    bool isDone { get; }

    /// <summary>Round-trip time in milliseconds; negative when no answer came.</summary>
    int time { get; }
}

/// <summary>The operating system's report: reachable when a network interface other than loopback is up.</summary>
public sealed class SystemReachability : IReachability
{
    public NetworkReachability InternetReachability
    {
        get
        {
            NetworkInterface[] interfaces;
            try
            {
                interfaces = NetworkInterface.GetAllNetworkInterfaces();
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }

            var result = NetworkReachability.NotReachable;
            foreach (var item in interfaces)
            {
                if (item.OperationalStatus != OperationalStatus.Up || item.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }

                if (item.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    result = NetworkReachability.ReachableViaCarrierDataNetwork;
                    continue;
                }

                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }

            return result;
        }
    }
}

/// <summary>ICMP echo through System.Net.NetworkInformation.Ping; an unanswered ping completes after the timeout.</summary>
public sealed class SystemPinger : IPinger
{
    public const int DefaultTimeoutMilliseconds = 2000;

    private readonly int _timeoutMilliseconds;

    public SystemPinger(int timeoutMilliseconds = DefaultTimeoutMilliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeoutMilliseconds);
        _timeoutMilliseconds = timeoutMilliseconds;
    }

    public IPing Create(string address) => new SystemPing(address, _timeoutMilliseconds);

    private sealed class SystemPing : IPing
    {
        private readonly Ping _ping = new();
        private volatile bool _done;
        private int _time = -1;

        // Sent from the thread pool: setting a ping up (a raw socket, or the system's ping
        // program) takes milliseconds the caller's frame should not wait for, and a loopback
        // answer would otherwise come within this call.
        public SystemPing(string address, int timeoutMilliseconds) => _ = Task.Run(() => RunAsync(address, timeoutMilliseconds));

        public bool isDone => _done;

        public int time => _done ? Volatile.Read(ref _time) : -1;

        public void Dispose() => _ping.Dispose();

        private async Task RunAsync(string address, int timeoutMilliseconds)
        {
            try
            {
                var reply = await _ping.SendPingAsync(address, timeoutMilliseconds).ConfigureAwait(false);
                if (reply.Status == IPStatus.Success)
                {
                    Volatile.Write(ref _time, (int)Math.Min(reply.RoundtripTime, int.MaxValue));
                }
            }
            catch (Exception)
            {
                // A ping that cannot be sent (no permission, bad address, released early) counts as unanswered.
            }
            finally
            {
                _done = true;
            }
        }
    }
}

/// <summary>A reachability report set by the caller (tests, headless runs).</summary>
public sealed class HeadlessReachability(NetworkReachability reachability = NetworkReachability.NotReachable) : IReachability
{
    public NetworkReachability InternetReachability { get; set; } = reachability;

    /// <summary>How often the report was read.</summary>
    public int Reads { get; private set; }

    NetworkReachability IReachability.InternetReachability
    {
        get
        {
            Reads++;
            return InternetReachability;
        }
    }
}

/// <summary>
/// Pings answered by the caller: each new ping answers at once with <see cref="RoundTrip"/>
/// (negative: no answer), or waits for <see cref="HeadlessPing.Complete"/> when
/// <see cref="AnswerAtOnce"/> is false.
/// </summary>
public sealed class HeadlessPinger : IPinger
{
    private readonly List<HeadlessPing> _created = new();

    public int RoundTrip { get; set; } = -1;

    public bool AnswerAtOnce { get; set; } = true;

    public IReadOnlyList<HeadlessPing> Created => _created;

    public IPing Create(string address)
    {
        var ping = new HeadlessPing(address);
        _created.Add(ping);
        if (AnswerAtOnce)
        {
            ping.Complete(RoundTrip);
        }

        return ping;
    }
}

public sealed class HeadlessPing(string address) : IPing
{
    public string Address { get; } = address;

    public bool isDone { get; private set; }

    public int time { get; private set; } = -1;

    public bool Released { get; private set; }

    public void Complete(int roundTrip)
    {
        time = roundTrip;
        isDone = true;
    }

    public void Dispose() => Released = true;
}
