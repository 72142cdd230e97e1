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
}
