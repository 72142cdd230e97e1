using System.Diagnostics;
using Vantle.Engine;

namespace Vantle.Tests.Support;

/// <summary>
/// Frames paced by real time, as the host's loop runs them: each frame is as long as the real time
/// since the previous one. Used where the game waits on real network I/O: between frames the test
/// waits for a completion to be posted to the main thread (at most one frame's time), not a sleep.
/// </summary>
internal static class Realtime
{
    public static TimeSpan RunUntil(Scene scene, Func<bool> condition, double limitSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > limitSeconds)
            {
                throw new TimeoutException("condition not reached in " + limitSeconds + " s");
            }

            EngineServices.MainThread.WaitForWork(TimeSpan.FromSeconds(1.0 / 60));
            var now = clock.Elapsed;
            scene.Tick((float)(now - last).TotalSeconds);
            last = now;
        }

        return clock.Elapsed;
    }
}
