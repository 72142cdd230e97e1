using System.Text;

namespace Vantle.Server.Tests.Support;

/// <summary>Real game records: games played to their end on the board model by a seeded bot, written as the game writes them.</summary>
public static class Records
{
    /// <summary>A finished game on <paramref name="spec"/>; <paramref name="edit"/> changes the record before it is written.</summary>
    public static GameRecord Play(BoardSpec spec, RecordStart? start = null, int? stopAfter = null)
    {
        var record = new GameRecord(spec, start);
        var board = Replayer.StartingBoard(record);
        var taps = new int[board.CellCount];
        var chance = new System.Random(spec.Seed);
        long frame = 0;
        while (!board.IsGameOver && (stopAfter is null || board.Moves < stopAfter))
        {
            var count = board.LegalTaps(taps);
            if (count == 0)
            {
                break;
            }

            var cell = taps[chance.Next(count)];
            board.Tap(cell);
            record.Add(RecordEntry.TapOn(cell, frame += 40));
        }

        record.Claim(board);
        return record;
    }

    public static byte[] Bytes(GameRecord record) => Encoding.UTF8.GetBytes(record.ToJson());

    public static byte[] Classic(int seed, int boardSize = BoardSpec.Small) => Bytes(Play(BoardSpec.OfSize(boardSize, seed)));
}
