/*
 * Runs 600 idle frames on a board of 1 + 6 + 12 + 18 + 24 + 30 = 91 cells and expects this thread
 * to allocate nothing meanwhile.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.Engine;

public class AllocationTests
{
    [Fact]
    public void An_idle_frame_with_a_91_cell_board_allocates_nothing()
    {
        using var f = new BoardFixture(beforeStart: b => b.boardSize.Value = 6);
        f.Engine.Frames(120); // let start-up work and first-use caches settle

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Engine.Frames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
