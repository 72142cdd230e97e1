/*
 * Fixes the rules for player names at two points: NormaliseName, which returns the name to keep or
 * null to refuse it, and the text field in which a name is typed. Both measure length in
 * characters as a reader sees them, not in UTF-16 units.
 */
using Vantle.Engine.UI;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Social;

public class PlayerNameTests
{
    // A name as typed; as it is kept (null: refused).
    [Theory]
    [InlineData("Zoë Łukasz 日本", "Zoë Łukasz 日本")]
    [InlineData("  Ana  ", "Ana")]
    [InlineData("Ωμέγα Жука", "Ωμέγα Жука")]
    [InlineData("😀 player", "😀 player")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")] // 24
    [InlineData("abcdefghijklmnopqrstuvwxy", null)] // 25
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("bad\u0007bell", null)]
    [InlineData("left\u202Eright", null)] // a bidirectional override
    [InlineData("iso\u2067late", null)]
    [InlineData("line\u2028break", null)]
    [InlineData("Zoe\u0308", "Zo\u00EB")] // composed, as the server keeps it
    [InlineData("zero\u200Bwidth", null)] // an invisible format character
    public void A_name_is_any_printable_text_composed_of_one_to_24_characters(string typed, string? kept) =>
        Assert.Equal(kept, LocalGamesService.NormaliseName(typed));

    [Fact]
    public void Length_counts_what_the_reader_sees_and_a_lone_surrogate_is_refused()
    {
        // Each pair is a letter and a combining accent, so this is twice the limit in chars but
        // exactly the limit once composed.
        var marks = string.Concat(Enumerable.Repeat("e\u0301", LocalGamesService.MaxNameLength));
        Assert.Equal(new string('\u00E9', LocalGamesService.MaxNameLength), LocalGamesService.NormaliseName(marks));
        Assert.Null(LocalGamesService.NormaliseName(marks + "e"));
        Assert.Null(LocalGamesService.NormaliseName("half" + '\uD800'));
    }

    [Fact]
    public void The_name_field_takes_letters_of_any_script_counts_what_the_reader_sees_and_backspace_removes_one_of_them()
    {
        using var engine = new TestEngine();
        var field = engine.Scene.CreateObject("field").AddComponent<TextField>(f => f.MaxLength = 3);
        // Iterating a string yields UTF-16 units, so the emoji reaches OnText as two surrogate
        // halves that the field has to join.
        foreach (var c in "Ł日😀x\u0007")
        {
            field.OnText(c);
        }

        // Three visible characters fill the limit although they take four chars, so the x is
        // turned away. Backspace must then remove both halves of the emoji together.
        Assert.Equal("Ł日😀", field.Text);
        field.OnKey(InterfaceKey.Backspace);
        Assert.Equal("Ł日", field.Text);
    }
}
