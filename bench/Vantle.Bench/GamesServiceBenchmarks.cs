using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.Bench;

/// <summary>
/// The local games service on a database file with a few hundred scores: one score report (the
/// insert and the achievement check) and one leaderboard load (the player's best and rank), each
/// with its answer drained from the main-thread queue.
/// </summary>
[MemoryDiagnoser]
public class GamesServiceBenchmarks
{
    private const string Board = "main";

    // Reports go to a leaderboard of their own, so the loads always read the same 500 scores.
    private const string WrittenBoard = "written";
    private string _directory = null!;
    private LocalGamesService _service = null!;
    private ILeaderboard _leaderboard = null!;
    private long _next;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Directory.CreateTempSubdirectory("vantle-bench-games-").FullName;
        var log = new RecordingLog();
        _service = new LocalGamesService(GamesStore.Open(_directory, log), "bench", new LocalSignInOptions(), log, EngineServices.MainThread, TimeProvider.System);
        _service.Authenticate(_ => { });
        _service.WaitForWork();
        EngineServices.MainThread.Drain();
        for (var i = 0; i < 500; i++)
        {
            _service.ReportScore(i * 37 % 10_000, Board, _ => { });
        }

        _service.WaitForWork();
        EngineServices.MainThread.Drain();
        _leaderboard = _service.CreateLeaderboard();
        _leaderboard.Id = Board;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark]
    public int ReportScore()
    {
        _service.ReportScore(++_next % 9_000, WrittenBoard, static _ => { });
        _service.WaitForWork();
        return EngineServices.MainThread.Drain();
    }

    [Benchmark]
    public int LoadLeaderboard()
    {
        _leaderboard.LoadScores(static _ => { });
        _service.WaitForWork();
        return EngineServices.MainThread.Drain();
    }
}
