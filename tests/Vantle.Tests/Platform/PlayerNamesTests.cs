using Vantle.Platform;

namespace Vantle.Tests.Platform;

public sealed class PlayerNamesTests
{
    [Theory]
    [InlineData("  Zoë Łukasz 日本  ", "Zoë Łukasz 日本")]
    [InlineData("👩‍👩‍👧‍👦", "👩‍👩‍👧‍👦")] // one grapheme of seven code points
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvwxy", null)] // 25 graphemes
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("tab\there", null)]
    [InlineData("evil\u202Eright-to-left", null)]
    [InlineData("hidden\u2066isolate", null)]
    [InlineData("zero\u200Bwidth", null)]
    [InlineData("line\u2028break", null)]
    [InlineData("private \uE000", null)]
    public void A_name_is_printable_NFC_text_of_1_to_24_graphemes(string name, string? expected) =>
        Assert.Equal(expected, PlayerNames.Normalise(name));

    [Theory]
    [MemberData(nameof(NameCompositionCases.All), MemberType = typeof(NameCompositionCases))]
    public void A_name_is_composed_without_the_culture_data_the_game_runs_without(string typed, string kept) =>
        Assert.Equal(kept, PlayerNames.Normalise(typed));

    [Fact]
    public void A_lone_surrogate_is_refused() => Assert.Null(PlayerNames.Normalise("lone " + (char)0xD800 + " surrogate"));

    [Fact]
    public void Composition_keeps_a_lone_surrogate_for_the_rule_to_refuse() =>
        Assert.Equal("\u00E9" + (char)0xD800, CanonicalComposition.Compose("e\u0301" + (char)0xD800));

    // What the rename field lets through, one typed unit at a time: the rule's characters, and either half of a pair.
    [Theory]
    [InlineData('a', true)]
    [InlineData('\u0141', true)] // Ł
    [InlineData('\uD55C', true)] // 한
    [InlineData('\u0308', true)] // a combining mark, composed with its letter when kept
    [InlineData('\u200D', true)] // the joiner of emoji sequences
    [InlineData('\uD83D', true)] // the first half of an emoji
    [InlineData('\u200B', false)] // zero-width space
    [InlineData('\u202E', false)] // right-to-left override
    [InlineData('\uE000', false)] // private use
    [InlineData('\u3000', false)] // a space other than U+0020
    [InlineData('\u0007', false)]
    public void The_name_field_takes_only_what_the_rule_keeps(char typed, bool taken) =>
        Assert.Equal(taken, PlayerNames.MayType(typed));
}
