using System.Diagnostics;
using Vantle.Platform;

namespace Vantle.Tests.Config;

/// <summary>
/// Frames paced by the wall clock, as the host's loop runs them: each frame is as long as the real
/// time since the previous one. Used where the game waits on real network I/O.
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

            Thread.Sleep(2);
            var now = clock.Elapsed;
            scene.Tick((float)(now - last).TotalSeconds);
            last = now;
        }

        return clock.Elapsed;
    }
}
