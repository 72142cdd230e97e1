using Vantle.Desktop.Rendering;
using Vantle.Desktop.Tests.Support;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Runtime;

namespace Vantle.Desktop.Tests.Rendering;

public class FontSetTests
{
    /// <summary>
    /// A character outside the atlases' own set has every atlas made again with the fallback
    /// fonts read: fit for a player's name, a stall and megabytes for a text of the game's own.
    /// </summary>
    [Fact]
    public void The_game_s_own_texts_and_the_ellipsis_of_a_shortened_line_are_in_the_atlases_from_the_start()
    {
        using var headless = new HeadlessGame();
        var scene = headless.Game.Scene;
        for (var i = 0; i < 10; i++)
        {
            scene.Tick(GameLoop.FixedFrameSeconds);
        }

        var own = new HashSet<int>(FontSet.Glyphs.EnumerateRunes().Select(r => r.Value));
        var texts = scene.AllComponents.OfType<Widget>().Select(w => (Name: w.GameObject.Name, w.Text))
            .Concat(scene.AllComponents.OfType<TextLabel>().Select(l => (Name: l.GameObject.Name, l.Text)))
            .Append((Name: "a shortened line", Text: WrappedText.EllipsisText))
            .ToList();

        Assert.Contains(texts, t => t.Text.Length > 0);
        var outside = texts.SelectMany(t => t.Text.EnumerateRunes().Where(r => r.Value >= ' ' && !own.Contains(r.Value)).Select(r => t.Name + ": U+" + r.Value.ToString("X4")));
        Assert.Empty(outside);
    }
}
