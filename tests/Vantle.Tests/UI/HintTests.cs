/*
 * Checks that a requested hint lights a cell whose group is large enough to merge, by awaiting the
 * search task and then running a frame.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class HintTests
{
    [Fact]
    public async Task The_hint_button_lights_a_cell_whose_tap_merges()
    {
        using var f = new BoardFixture();
        f.StartGame();
        var hint = f.Game.Hint;
        Assert.True(hint.RequestHint());
        await hint.Search.WaitAsync(TimeSpan.FromSeconds(30));
        // The finished search is followed by one frame before HintedCell is read.
        f.Engine.Frames(1);
        var cell = hint.HintedCell;
        Assert.NotNull(cell);
        var group = new List<HexCell>();
        Assert.True(f.Board.FindGroup(cell, group) >= f.Board.minSelectedTiles.Value);
    }
}
