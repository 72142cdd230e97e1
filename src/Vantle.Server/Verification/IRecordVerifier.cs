namespace Vantle.Server.Verification;

/// <summary>What checking a game's record found.</summary>
public enum RecordVerdictKind
{
    /// <summary>It reproduces its claim from a start a leaderboard ranks: it counts there.</summary>
    Ranked,

    /// <summary>It reproduces its claim, but from a start or with rules no leaderboard ranks: kept, not ranked.</summary>
    Unranked,

    /// <summary>It reads, but replaying it does not give the score or moves it claims, or its start is not the one it names.</summary>
    DoesNotReproduce,

    /// <summary>It is not a record: not JSON, a missing part, a format version this server does not read.</summary>
    Unreadable,
}

/// <summary>The verdict on one record.</summary>
/// <param name="Leaderboard">Where a ranked record counts; null otherwise.</param>
/// <param name="Score">The score the replay reached (what the record claims, when it reproduces).</param>
/// <param name="Moves">The moves the replay made.</param>
/// <param name="Undo">The game took a move back.</param>
/// <param name="Identity">The record's content in one canonical form: two sends of the same game have the same.</param>
/// <param name="Detail">Why it was refused, or what was not ranked, in words fit for the player.</param>
public sealed record RecordVerdict(RecordVerdictKind Kind, string? Leaderboard, long Score, int Moves, bool Undo, byte[] Identity, string Detail);

/// <summary>Replays a finished game's record on the board model and judges its claim.</summary>
public interface IRecordVerifier
{
    /// <param name="record">The record file, as the game writes it.</param>
    /// <param name="today">The server's date (UTC), for the daily boards a record may name.</param>
    RecordVerdict Verify(ReadOnlySpan<byte> record, DateOnly today);
}
