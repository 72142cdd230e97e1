/*
 * Builds the full scene through BoardFixture to check which controls the developer's panel offers,
 * and that a restart resets the game clock.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

/// <summary>The developer's panel as the scene builds it, and the game clock it shows.</summary>
public class DebugPanelSceneTests
{
    [Fact]
    public void The_scenes_panel_opens_without_an_error_line_and_holds_only_controls_that_act()
    {
        using var f = new BoardFixture(debug: true);
        f.Game.ToggleDebugPanel();
        f.Engine.Frames(5);
        f.Scene.Interface.LayOut();

        Assert.NotNull(f.Scene.Interface.Find("DebugSizeSlider"));
        // These three controls belong to a panel that a test can still assemble by hand; the scene
        // must not build them.
        Assert.Null(f.Scene.Interface.Find("DebugSpawnStrategyDropdown"));
        Assert.Null(f.Scene.Interface.Find("DebugSpawnAtPositionToggle"));
        Assert.Null(f.Scene.Interface.Find("DebugPlayWithTapToggle"));
        Assert.Empty(f.Engine.Log.Errors);
    }

    [Fact]
    public void Each_new_game_starts_its_clock_at_zero()
    {
        using var f = new BoardFixture();
        f.Engine.Frames(120);
        // Makes sure the clock has really moved, since a clock that never ran would also read zero
        // after the restart.
        Assert.True(f.Board.gameTime.Value > 1f);

        f.Board.RestartGame(false);
        // Read without running a frame, so RestartGame itself has to do the reset.
        Assert.Equal(0f, f.Board.gameTime.Value);
        Assert.Equal(0f, f.Board.lastMoveTime.Value);
    }
}
