using System.Globalization;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>
/// The game's side of the kill sweep, headless: the real online games service with its queue in a
/// data directory, finishing the games of a fixed list one by one (each queued as the game queues
/// it) and pumping the main-thread queue, until every game is queued and the queue is empty. Killed
/// at any moment and started again on the same directory, it goes on where it was.
/// </summary>
internal static class SweepClient
{
    public static int Run(Uri server, string dataDirectory, int games, int seed, int boardSize, int pace)
    {
        Directory.CreateDirectory(dataDirectory);
        var log = new StandardErrorLog();
        var mainThread = new MainThreadQueue();
        var local = new LocalGamesService(() => GamesStore.Open(dataDirectory, log), "sweep", new LocalSignInOptions(), log, mainThread, TimeProvider.System);
        using var online = new OnlineGamesService(server, dataDirectory, local, log, mainThread, TimeProvider.System);
        online.Activate();
        var signedIn = false;
        var asked = false;
        var playedPath = Path.Combine(dataDirectory, "played.txt");
        var played = File.Exists(playedPath) ? int.Parse(File.ReadAllText(playedPath), CultureInfo.InvariantCulture) : 0;
        var started = Environment.TickCount64;
        while (Environment.TickCount64 - started < 120_000)
        {
            if (!signedIn && !asked)
            {
                asked = true;
                online.Authenticate(status =>
                {
                    signedIn = status == SignInStatus.Success;
                    asked = false;
                });
            }

            if (played < games)
            {
                // A game ends: its record is written to replays/ as the game writes it, and the
                // service queues it from there. A kill before the count is written plays the same
                // game again: the same record, which the server knows by its content.
                var replays = Path.Combine(dataDirectory, ReplayFeed.ReplaysDirectoryName);
                Directory.CreateDirectory(replays);
                var number = Directory.GetFiles(replays, "replay-*.json").Length + 1;
                AtomicFile.WriteAllBytes(Path.Combine(replays, "replay-" + number.ToString("D6", CultureInfo.InvariantCulture) + ".json"), Bot.Play(boardSize, seed + played));
                played++;
                AtomicFile.WriteAllText(playedPath, played.ToString(CultureInfo.InvariantCulture));

                // The next game takes a while, as a player's does.
                Thread.Sleep(pace);
            }

            mainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            mainThread.Drain();
            if (played >= games && online.Outbox.Waiting().Count == 0 && signedIn)
            {
                Console.WriteLine("sweep client: all " + games + " games queued and sent");
                return 0;
            }

            if (!signedIn && !asked)
            {
                Thread.Sleep(200);
            }
        }

        Console.Error.WriteLine("sweep client: out of time with " + online.Outbox.Waiting().Count + " games waiting");
        return 3;
    }
}
