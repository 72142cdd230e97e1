namespace Vantle.Tests.Platform;

/// <summary>
/// Names as typed and as kept, shared by the game's tests (invariant globalization) and the
/// server's (the system's ICU), so both sides are held to the same strings.
/// </summary>
public static class NameCompositionCases
{
    public static TheoryData<string, string> All => new()
    {
        { "Zoe\u0308", "Zo\u00EB" },
        { "e\u0301", "\u00E9" },
        { "\u1100\u1161", "\uAC00" }, // Hangul jamo
        { "\u1112\u1161\u11AB\u1100\u116E\u11A8", "\uD55C\uAD6D" }, // jamo with final consonants
        { "A\u030A", "\u00C5" },
        { "\u212B", "\u00C5" }, // the angstrom sign is a singleton
        { "Zo\u00EB \u0141ukasz \u65E5\u672C \uD55C\uAD6D", "Zo\u00EB \u0141ukasz \u65E5\u672C \uD55C\uAD6D" }, // already composed
        { "a\u0323\u0302", "\u1EAD" }, // two marks in canonical order
        { "a\u0302\u0323", "\u1EAD" }, // the same marks typed the other way round
        { "\u0958", "\u0915\u093C" }, // excluded from composition: stays decomposed
        { "A\u0301\u0301", "\u00C1\u0301" }, // the second acute is blocked by the first
        { "\u00C5\u0301", "\u01FA" }, // a composed letter takes another mark
        { "\u1E9B\u0323", "\u1E9B\u0323" },
        // 24 letters typed as 48 code units, or as 72 jamo: the length shrinks, the letter count stays
        { string.Concat(Enumerable.Repeat("e\u0301", 24)), new string('\u00E9', 24) },
        { string.Concat(Enumerable.Repeat("\u1112\u1161\u11AB", 24)), new string('\uD55C', 24) },
    };
}
