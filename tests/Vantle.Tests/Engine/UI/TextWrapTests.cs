/*
 * Checks how text is broken into lines, then how labels, buttons and stacks lay themselves out
 * around the result. The early tests call WrappedText directly; the later ones build a small
 * canvas in a TestEngine, run LayOut and read the screen rectangles. All of them measure with
 * MonoMeasure, so a width is a character count times the font height and the expected numbers can
 * be worked out by hand. In the canvas tests the measure and the screen size are set before the
 * first LayOut, because wrapping depends on both.
 */
using System.Numerics;
using Vantle.Engine.UI;
using Vantle.Tests.Support;

namespace Vantle.Tests.Engine.UI;

public class TextWrapTests
{
    /// <summary>Every character one em wide: a line of n characters at 10 px is 10n px.</summary>
    private sealed class MonoMeasure : ITextMeasure
    {
        /// <summary>
        /// Raised by a test to say that the measure itself has changed, which must make lines again
        /// even when text, width and height stay the same.
        /// </summary>
        public int Generation { get; set; }

        /// <summary>
        /// Counts the calls to Width, so a test can show that an unchanged update measures nothing.
        /// </summary>
        public int Calls { get; private set; }

        public void Prepare(string text)
        {
        }

        public float Width(ReadOnlySpan<char> line, float pixels)
        {
            Calls++;
            // Length counts UTF-16 units, not visible characters: an emoji stored as a surrogate
            // pair is 20 px wide at 10 px.
            return line.Length * pixels;
        }
    }

    /// <summary>
    /// The bar in the expected text marks a line break, and a maxLines of 0 sets no limit. The fit
    /// is inclusive: "aa bb cc" is 80 px and stays whole at 80, but at 79 "cc" moves down.
    /// Balancing keeps the number of lines and evens their lengths: at 120 px "aaaa bb cc|dd ee"
    /// becomes "aaaa bb|cc dd ee". With a limit, the ellipsis takes its own 10 px out of the last
    /// line, so "aa bb" and the ellipsis just fill 60 px.
    /// </summary>
    [Theory]
    [InlineData("one two", 100f, 0, false, "one two")]
    [InlineData("aa bb cc dd", 80f, 0, false, "aa bb cc|dd")]
    [InlineData("aa bb cc dd", 79f, 0, false, "aa bb|cc dd")]
    [InlineData("abcdefghij", 40f, 0, false, "abcd|efgh|ij")]
    [InlineData("go abcdefgh", 40f, 0, false, "go|abcd|efgh")]
    [InlineData("", 40f, 0, false, "")]
    [InlineData("a\nb c", 100f, 0, false, "a|b c")]
    [InlineData("a\n\nb", 100f, 0, false, "a||b")]
    [InlineData("ab   cd  ", 30f, 0, false, "ab|cd")]
    [InlineData("x", 1f, 0, false, "x")]
    [InlineData("aa bb cc dd", 80f, 0, true, "aa bb|cc dd")]
    [InlineData("aaaa bb cc dd ee", 120f, 0, true, "aaaa bb|cc dd ee")]
    [InlineData("aa bb cc dd ee", 60f, 1, false, "aa bb\u2026")]
    [InlineData("aa bb cc dd ee", 50f, 2, true, "aa bb|cc d\u2026")]
    public void A_text_breaks_at_the_last_space_that_fits_at_each_newline_and_inside_a_word_wider_than_the_room(string text, float width, int maxLines, bool balance, string expected)
    {
        var lines = new List<string>();

        WrappedText.Break(text, width, 10f, new MonoMeasure(), lines, maxLines, balance);

        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void The_lines_are_made_again_only_when_the_text_the_width_the_height_or_the_measure_changes()
    {
        var measure = new MonoMeasure();
        var wrapped = new WrappedText();
        // At 10 px a character, 50 px holds "aa bb" exactly and "cc" goes to a second line.
        Assert.True(wrapped.Update("aa bb cc", 1, 50f, 10f, measure));
        Assert.Equal(2, wrapped.LineCount);
        var calls = measure.Calls;
        var version = wrapped.Version;

        // The same inputs again: the result is false, no width is measured and the version stands
        // still, so a caller can compare versions to see whether the lines changed.
        Assert.False(wrapped.Update("aa bb cc", 1, 50f, 10f, measure));
        Assert.Equal(calls, measure.Calls);
        Assert.Equal(version, wrapped.Version);

        Assert.True(wrapped.Update("aa bb cc", 1, 80f, 10f, measure));
        Assert.Equal("aa bb cc", wrapped.Line(0));
        // Only the height differs. At 20 px a character "aa bb" needs 100 px and the room is 80,
        // so each word gets its own line.
        Assert.True(wrapped.Update("aa bb cc", 1, 80f, 20f, measure));
        Assert.Equal(3, wrapped.LineCount);
        Assert.True(wrapped.Update("aa bb", 2, 100f, 20f, measure));
        Assert.Equal("aa bb", wrapped.Line(0));
        // Nothing but the generation changes here, so the true result below can come only from
        // comparing it.
        measure.Generation++;
        Assert.True(wrapped.Update("aa bb", 2, 100f, 20f, measure));
        Assert.True(wrapped.Version > version);
    }

    /// <summary>
    /// Eight characters in 60 px fit at a height of 7.5 and no higher. A least height of 7.5
    /// therefore keeps the text whole, while at 8 it would still need 64 px and has to be cut.
    /// </summary>
    [Theory]
    [InlineData(7.5f, "aa bb cc")]
    [InlineData(8f, "aa bb\u2026")]
    public void A_text_held_to_its_lines_is_drawn_smaller_down_to_a_least_height_before_it_is_cut(float shrinkTo, string expected)
    {
        var wrapped = new WrappedText();

        wrapped.Update("aa bb cc", 1, 60f, 10f, new MonoMeasure(), maxLines: 1, shrinkTo: shrinkTo);

        Assert.Equal(1, wrapped.LineCount);
        Assert.Equal(expected, wrapped.Line(0));
        // Shrinking alone does not count as truncation; the flag is set only in the row that ends
        // in an ellipsis.
        Assert.Equal(expected.EndsWith('\u2026'), wrapped.Truncated);
    }

    /// <summary>A line cut short: inside a word by default (names), after the last whole word for prose, or keeping its end after a leading ellipsis.</summary>
    [Theory]
    [InlineData("aa bb cc", 55f, false, false, "aa b\u2026")]
    [InlineData("aa bb cc", 55f, true, false, "aa\u2026")]
    [InlineData("aaaaaaaa", 60f, true, false, "aaaaa\u2026")]
    [InlineData("aa bb cc", 60f, true, false, "aa bb\u2026")]
    [InlineData("bbbbb\uD83D\uDC4Dc", 70f, false, false, "bbbbb\u2026")]
    [InlineData("aa bbbb cc", 60f, false, true, "\u2026bb cc")]
    [InlineData("ab \uD83D\uDC68\u200D\uD83D\uDC69\u200D\uD83D\uDC67z", 100f, false, true, "\u2026\uD83D\uDC68\u200D\uD83D\uDC69\u200D\uD83D\uDC67z")]
    [InlineData("ab \uD83D\uDC68\u200D\uD83D\uDC69\u200D\uD83D\uDC67z", 70f, false, true, "\u2026z")]
    public void A_line_cut_short_ends_at_a_letter_at_a_word_or_keeps_its_end(string text, float width, bool atWord, bool keepEnd, string expected)
    {
        var wrapped = new WrappedText();

        // At 55 px there is room for five characters with the ellipsis, so four of the text stay:
        // "aa b", or "aa" when cutting at a word. "aaaaaaaa" has no earlier word end, so even
        // atWord cuts inside it. With keepEnd the ellipsis leads and the last five characters fill
        // the rest of 60 px.
        wrapped.Update(text, 1, width, 10f, new MonoMeasure(), maxLines: 1, keepEnd: keepEnd, atWord: atWord);

        // A cut never splits a joined emoji. The family is eight units, so the ellipsis, the
        // family and "z" fill 100 px exactly; at 70 px the whole family goes and only "z" is kept.
        Assert.Equal(expected, wrapped.Line(0));
        Assert.True(wrapped.Truncated);
    }

    [Fact]
    public void A_wrapping_label_in_a_stack_grows_to_its_lines_pushes_what_follows_down_and_settles_without_allocating()
    {
        using var engine = new TestEngine();
        var ui = engine.Scene.Interface;
        ui.TextMeasure = new MonoMeasure();
        ui.ScreenSize = new Vector2(360, 640);
        var canvas = Canvas.Create(engine.Scene, "Canvas");
        // The card starts with no height; the stack gives it the height of its content.
        var card = canvas.Root.AddRect("Card").At(new Vector2(0.5f, 0f), new Vector2(200, 0));
        card.GameObject.AddComponent<StackLayout>(s => s.Spacing = 10);
        var label = card.AddLabel("Hint", "aaaa bbbb cccc dddd", 16f);
        label.Wraps = true;
        label.LineSpacing = 1.25f;
        // This height acts as a floor: the label grows past 24 when its lines need more and
        // returns to it when they do not.
        label.Rect.SizeDelta = new Vector2(0, 24);
        var button = card.AddButton("Go", "go");

        ui.LayOut();

        // 16 px a character in 200 px: twelve characters a line, so two lines of two words.
        Assert.Equal(2, label.Wrapped!.LineCount);
        var grown = label.Rect.ScreenRect;
        // Two lines of 16 px at a spacing of 1.25 take 36 px, and 0.3 of the font height is added
        // once for the whole label: 40.8 px.
        Assert.Equal((16f * (1f + 1.25f)) + (16f * 0.3f), grown.Height, 3);
        Assert.True(button.Rect.ScreenRect.Y >= grown.YMax + 10f - 0.01f, "the button moves below the label's second line");
        // The card is the label, the 10 px gap and the button's 52 px: 102.8 px in all.
        Assert.Equal(grown.Height + 10f + 52f, card.Size.Y, 3);

        // A wider card: one line again, and the label's own height.
        card.SizeDelta = new Vector2(340, 0);
        ui.LayOut();
        // Nineteen characters of 16 px are 304 px, which fits in 340. One line needs less than 24
        // px, so the label's own height holds again, which shows that growing did not overwrite
        // it.
        Assert.Equal(1, label.Wrapped.LineCount);
        Assert.Equal(24f, label.Rect.ScreenRect.Height, 3);
        Assert.Equal(24f + 10f + 52f, card.Size.Y, 3);

        // A steady layout makes nothing.
        card.SizeDelta = new Vector2(200, 0);
        // The narrower width makes the lines again, so this pass runs before the byte count is
        // read; only the unchanged passes after it are measured.
        ui.LayOut();
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            ui.LayOut();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, label.Wrapped.LineCount);
    }

    [Fact]
    public void A_wrapping_button_breaks_its_caption_in_the_room_its_ends_and_icon_leave()
    {
        using var engine = new TestEngine();
        var ui = engine.Scene.Interface;
        ui.TextMeasure = new MonoMeasure();
        ui.ScreenSize = new Vector2(360, 640);
        var canvas = Canvas.Create(engine.Scene, "Canvas");
        var button = canvas.Root.AddButton("Go", "aaaa bbbb", Icons.Leaderboard);
        button.FontSize = 20f;
        button.Wraps = true;
        button.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(180, 52));

        ui.LayOut();

        // 180 px less 1.6 and 1.85 heights of 20 px leaves 111 px: "aaaa bbbb" (180 px) takes two lines.
        Assert.Equal("aaaa|bbbb", button.Wrapped!.Line(0) + "|" + button.Wrapped.Line(1));
        Assert.True(button.Rect.ScreenRect.Height > 52f);
        // The button is anchored at its middle, so it grows up and down alike and its centre stays
        // at half of 640.
        Assert.Equal(320f, button.Rect.ScreenRect.Center.Y, 3);
    }

    [Theory]
    [InlineData(360f, false)]
    [InlineData(240f, true)]
    public void A_shared_row_folds_into_a_column_when_a_caption_lacks_room_and_the_list_around_it_grows(float width, bool folds)
    {
        using var engine = new TestEngine();
        var ui = engine.Scene.Interface;
        ui.TextMeasure = new MonoMeasure();
        ui.ScreenSize = new Vector2(360, 640);
        var canvas = Canvas.Create(engine.Scene, "Canvas");
        var list = canvas.Root.AddRect("List").At(new Vector2(0.5f, 0f), new Vector2(width, 0));
        list.GameObject.AddComponent<StackLayout>(s => s.Spacing = 10);
        var row = list.AddRect("Row");
        row.SizeDelta = new Vector2(0, 48);
        // The two buttons share the row's length and fold into a column when a caption would not
        // fit. After the 10 px gap each share is 175 px in a row of 360 but 115 px in one of 240,
        // less than the 126 px the long caption needs.
        var stack = row.GameObject.AddComponent<StackLayout>(s =>
        {
            s.Horizontal = true;
            s.Spacing = 10;
            s.SizeToContent = false;
            s.ShareLength = true;
            s.FoldWhenCrowded = true;
        });

        // Nine characters at the least 14 px are 126 px: half of 360 less the button's ends holds them, half of 240 does not.
        var a = row.AddButton("A", "abcdefghi");
        var b = row.AddButton("B", "b");
        var below = list.AddButton("Below", "c");

        ui.LayOut();

        Assert.Equal(folds, stack.IsFolded);
        var ra = a.Rect.ScreenRect;
        var rb = b.Rect.ScreenRect;
        // Both buttons take the row's 48 px rather than a height of their own, side by side as
        // well as folded.
        Assert.Equal(48f, ra.Height, 3);
        Assert.Equal(48f, rb.Height, 3);
        if (folds)
        {
            Assert.Equal(width, ra.Width, 3);
            Assert.True(rb.Y >= ra.YMax + 10f - 0.01f);
        }
        else
        {
            Assert.Equal(ra.Y, rb.Y, 3);
            Assert.True(rb.X >= ra.XMax + 10f - 0.01f);
        }

        // The larger bottom edge covers both cases: side by side the two are level, and in a
        // column the second button is the lower one. Folded, the row must outgrow its 48 px or the
        // button below would overlap it.
        Assert.True(below.Rect.ScreenRect.Y >= MathF.Max(ra.YMax, rb.YMax) + 10f - 0.01f, "what follows the row stays below it");
    }

    [Fact]
    public void A_card_that_follows_its_list_keeps_a_bottom_button_clear_of_a_wrapped_last_line()
    {
        using var engine = new TestEngine();
        var ui = engine.Scene.Interface;
        ui.TextMeasure = new MonoMeasure();
        ui.ScreenSize = new Vector2(360, 640);
        var canvas = Canvas.Create(engine.Scene, "Canvas");
        var card = canvas.Root.AddRect("Card").At(new Vector2(0.5f, 0.5f), new Vector2(200, 300));
        var list = card.AddRect("List").Row(0, 0, 40);
        list.GameObject.AddComponent<StackLayout>(s => s.Spacing = 10);
        list.AddButton("Row", "row");
        var hint = list.AddLabel("Hint", "aaaa bbbb cccc dddd", 16f);
        hint.Rect.SizeDelta = new Vector2(0, 20);
        hint.Wraps = true;
        card.GameObject.AddComponent<FitHeightToChild>(f =>
        {
            f.Child = list;
            // Room kept under the list: a 16 px gap, the 50 px button and its 20 px distance from
            // the card's bottom edge.
            f.Below = 16 + 50 + 20;
        });
        var done = card.AddButton("Done", "done");
        done.Rect.At(new Vector2(0.5f, 1), new Vector2(160, 50), new Vector2(0, -20));

        // One pass has to settle the whole chain: the hint wraps, the list grows, the card follows
        // the list, and the button anchored to the card's bottom moves with it.
        ui.LayOut();

        Assert.Equal(2, hint.Wrapped!.LineCount);
        Assert.Equal(done.Rect.ScreenRect.Y - 16f, hint.Rect.ScreenRect.YMax, 3);
        // From the top: the list's 40 px offset, the row button of 52, the gap of 10, the wrapped
        // hint, and then the 86 px kept below.
        Assert.Equal(40f + 52f + 10f + hint.Rect.ScreenRect.Height + 16f + 50f + 20f, card.ScreenRect.Height, 3);
    }
}
