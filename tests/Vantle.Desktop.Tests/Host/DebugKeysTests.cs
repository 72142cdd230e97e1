/*
 * Checks which keys and characters the debug tools take before the game sees them. Each step
 * passes one frame's input through Press to DebugKeys.Handle, which removes what it uses from the
 * lists, so whatever is left is what the game would get. The console and the scene keep their
 * state between steps, which is why the order of the Press calls matters.
 */
using Vantle.Desktop.Host;
using Vantle.Engine;
using Vantle.Runtime;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Desktop.Tests.Host;

public class DebugKeysTests
{
    [Fact]
    public void Backquote_opens_the_prompt_which_then_takes_every_key_and_character_of_the_frame()
    {
        using var engine = new TestEngine();
        var game = GameScene.Build(new GameServices { Debug = true });
        engine.Frames(1);
        var console = EngineServices.Console;

        var (keys, typed) = Press(game, [Key.Grave, Key.Space], ['`', 'g']);
        Assert.True(console.IsOpen);
        // The backquote character that came with the key is dropped, while the g typed in the same
        // frame already lands in the prompt. Both lists end up empty, so the space key does not
        // reach the game either.
        Assert.Equal(("g", 0, 0), (console.Input, keys.Count, typed.Count));

        Press(game, [Key.Tab, Key.F3], []);
        // Tab completes the g to the action's full name. F3 in the same frame is swallowed by the
        // open prompt, so the panel stays hidden.
        Assert.Equal("Game Over", console.Input);
        Assert.False(game.DebugPanel!.GameObject.ActiveSelf);

        (keys, _) = Press(game, [Key.Escape], []);
        Assert.False(console.IsOpen);
        Assert.Empty(keys);
        // Escape closes the prompt without running the completed action.
        Assert.DoesNotContain("console: ran Game Over", engine.Log.Infos);
    }

    [Fact]
    public void F3_shows_and_hides_the_panel_and_other_keys_go_on_to_the_game_while_the_prompt_is_closed()
    {
        using var engine = new TestEngine();
        var game = GameScene.Build(new GameServices { Debug = true });

        var (keys, typed) = Press(game, [Key.F3, Key.Escape], ['a']);
        Assert.True(game.DebugPanel!.GameObject.ActiveSelf);
        // F3 is used up by the panel; Escape and the typed character pass through because the
        // prompt is closed.
        Assert.Equal([Key.Escape], keys);
        Assert.Equal(['a'], typed);

        Press(game, [Key.F3], []);
        Assert.False(game.DebugPanel.GameObject.ActiveSelf);
    }

    private static (List<Key> Keys, List<char> Typed) Press(GameScene game, Key[] keys, char[] typed)
    {
        // Handle edits the lists it is given, so the arrays are copied into lists that can shrink
        // and are then returned for inspection.
        var keyList = keys.ToList();
        var typedList = typed.ToList();
        DebugKeys.Handle(game, EngineServices.Console, keyList, typedList);
        return (keyList, typedList);
    }
}
