using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantle.Server.Verification;

/// <summary>
/// Judges a record by replaying it on the library's board model (the same code the game plays
/// with), and decides where it ranks: a game from its spec alone with the standard rules on the
/// classic board of its size, the day's board on that day's leaderboard; a true game that is not
/// comparable is kept unranked.
/// </summary>
public sealed class ReplayVerifier : IRecordVerifier
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public RecordVerdict Verify(ReadOnlySpan<byte> record, DateOnly today)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(record);
        }
        catch (DecoderFallbackException)
        {
            return Unreadable("the record is not UTF-8 text");
        }

        var parsed = GameRecord.Parse(text, out var problem);
        if (parsed is null)
        {
            return Unreadable("the record cannot be read: " + (problem ?? "unknown format"));
        }

        var identity = Identity(parsed);
        if (!parsed.Finished)
        {
            return new RecordVerdict(RecordVerdictKind.DoesNotReproduce, null, parsed.Score, parsed.Moves, parsed.UndoUsed, identity, "the record is of a game that is not over");
        }

        var outcome = Replayer.Verify(parsed);
        switch (outcome.Verdict)
        {
            case ReplayVerdict.Unusable:
                return Unreadable("the record cannot be played: " + outcome.Problem);
            case ReplayVerdict.Mismatch:
                return new RecordVerdict(RecordVerdictKind.DoesNotReproduce, null, outcome.Score, outcome.Moves, parsed.UndoUsed, identity, "replayed, " + outcome.Problem);
        }

        var spec = parsed.Spec;
        RecordVerdict Unranked(string why) => new(RecordVerdictKind.Unranked, null, outcome.Score, outcome.Moves, parsed.UndoUsed, identity, why);

        if (spec.DailyDate is { } day)
        {
            if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var date)
                || spec != BoardSpec.Daily(date) with { SeedDraws = spec.SeedDraws } || spec.SeedDraws != 0)
            {
                // It names a day's board but is not that board: a false claim.
                return new RecordVerdict(RecordVerdictKind.DoesNotReproduce, null, outcome.Score, outcome.Moves, parsed.UndoUsed, identity, "the record names the daily board of " + day + " but does not start from it");
            }

            if (parsed.Start is not null || ChangesRules(parsed))
            {
                return Unranked("a daily game that did not start from the day's board or changed its rules is not ranked");
            }

            if (parsed.UndoUsed)
            {
                return Unranked("the daily board is played without undo; this game is kept, not ranked");
            }

            if (!Leaderboards.DailyIsOpen(date, today))
            {
                return Unranked("the daily board of " + day + " is closed");
            }

            return new RecordVerdict(RecordVerdictKind.Ranked, Leaderboards.Daily(date), outcome.Score, outcome.Moves, false, identity, string.Empty);
        }

        if (parsed.Start is not null)
        {
            return Unranked("a game restored from a given board is kept, not ranked");
        }

        if (spec != StandardSpec(spec) || ChangesRules(parsed))
        {
            return Unranked("a game with rules other than the standard ones is kept, not ranked");
        }

        if (!Leaderboards.ClassicSizes.Contains(spec.CellCount))
        {
            return Unranked("no leaderboard for boards of " + spec.CellCount + " cells");
        }

        return new RecordVerdict(RecordVerdictKind.Ranked, Leaderboards.Classic(spec.CellCount), outcome.Score, outcome.Moves, parsed.UndoUsed, identity, string.Empty);
    }

    /// <summary>The standard rules on the record's board: the defaults of the game, its size, seed and earlier draws.</summary>
    public static BoardSpec StandardSpec(BoardSpec spec) =>
        BoardSpec.OfSize(spec.BoardSize, spec.Seed) with { SeedDraws = spec.SeedDraws };

    private static bool ChangesRules(GameRecord record)
    {
        foreach (var entry in record.Entries)
        {
            if (entry.Kind == RecordEntryKind.Rules)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The game's content in one form: the record as this build writes it, without the frames of
    /// its entries (when a tap came does not make another game). White space, member order and
    /// timing of a copy do not make it a second game.
    /// </summary>
    private static byte[] Identity(GameRecord record)
    {
        var node = JsonNode.Parse(record.ToJson())!.AsObject();
        if (node["entries"] is JsonArray entries)
        {
            foreach (var entry in entries)
            {
                entry?.AsObject().Remove("frame");
            }
        }

        return Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
    }

    private static RecordVerdict Unreadable(string why) => new(RecordVerdictKind.Unreadable, null, 0, 0, false, [], why);
}
