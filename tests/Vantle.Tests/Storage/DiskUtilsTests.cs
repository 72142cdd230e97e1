/*
 * Tests the disk reserve, a file of whole blocks that can be given back one at a time when space
 * runs out. Each test works in the data directory of its own TestEngine and compares three things:
 * the file's length, the block count derived from it, and the counts announced by
 * OnNumberOfBlockChanged, which Listen collects while an action runs.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.Storage;

public class DiskUtilsTests
{
    /// <summary>
    /// The size of one block in bytes; 32 of them make the 4,194,304 bytes of a full reserve.
    /// </summary>
    private const long Block = 131072;

    private static string ReservePath(TestEngine engine) => Path.Combine(engine.DataDirectory, "buffer_file");

    /// <summary>
    /// Returns the announced counts in order. The event is static, so the listener is removed even
    /// when an assertion inside the action fails; otherwise it would go on hearing later tests.
    /// </summary>
    private static List<int> Listen(Action action)
    {
        var told = new List<int>();
        void Listener(int count) => told.Add(count);
        DiskUtils.OnNumberOfBlockChanged += Listener;
        try
        {
            action();
        }
        finally
        {
            DiskUtils.OnNumberOfBlockChanged -= Listener;
        }

        return told;
    }

    [Fact]
    public void Without_a_file_there_is_nothing_to_free_and_nothing_is_created()
    {
        using var engine = new TestEngine();
        Assert.Equal(0, DiskUtils.AllocatedBlockCount());
        Assert.Empty(Listen(() => Assert.False(DiskUtils.FreeBlock())));
        Assert.False(File.Exists(ReservePath(engine)));
    }

    [Fact]
    public void The_reserve_fills_to_32_blocks_and_gives_them_back_one_at_a_time()
    {
        using var engine = new TestEngine();
        var path = ReservePath(engine);

        Assert.Equal([32], Listen(() => Assert.True(DiskUtils.AllocateBufferFile())));
        Assert.Equal(4194304, new FileInfo(path).Length);
        Assert.All(File.ReadAllBytes(path), b => Assert.Equal(0, b));
        // Filling a full reserve succeeds without an announcement, because the count does not
        // change.
        Assert.Empty(Listen(() => Assert.True(DiskUtils.AllocateBufferFile())));

        Assert.Equal([31], Listen(() => Assert.True(DiskUtils.FreeBlock())));
        Assert.Equal(31 * Block, new FileInfo(path).Length);
        Assert.Equal(31, DiskUtils.AllocatedBlockCount());

        Assert.Equal([32], Listen(() => Assert.True(DiskUtils.AllocateBufferFile())));
        Assert.Equal(32 * Block, new FileInfo(path).Length);
    }

    /// <summary>
    /// The file starts at two and a half blocks, which count as 2. Asking for 2 therefore leaves it
    /// alone, half block included; asking for 3 adds a whole block and keeps the half; asking for 1
    /// cuts the file to exactly one block. A negative request is treated as zero and empties the
    /// file.
    /// </summary>
    [Theory]
    // blocks asked for, file length after, count after, listeners told
    [InlineData(2, 2 * Block + Block / 2, 2, false)]
    [InlineData(1, Block, 1, true)]
    [InlineData(3, 3 * Block + Block / 2, 3, true)]
    [InlineData(-4, 0, 0, true)]
    public void Partial_blocks_do_not_count(int asked, long length, int count, bool told)
    {
        using var engine = new TestEngine();
        var path = ReservePath(engine);
        File.WriteAllBytes(path, new byte[2 * Block + Block / 2]);
        Assert.Equal(2, DiskUtils.AllocatedBlockCount());

        var heard = Listen(() => Assert.True(DiskUtils.AllocateBufferFileInternal(asked)));

        Assert.Equal(length, new FileInfo(path).Length);
        Assert.Equal(count, DiskUtils.AllocatedBlockCount());
        Assert.Equal(told ? [count] : [], heard);
    }

    [Fact]
    public void A_reserve_that_cannot_be_opened_reports_false()
    {
        using var engine = new TestEngine();
        // A directory at the reserve's path makes opening it as a file fail, without relying on
        // permissions.
        Directory.CreateDirectory(ReservePath(engine));
        Assert.Empty(Listen(() => Assert.False(DiskUtils.AllocateBufferFile())));
        Assert.Equal(0, DiskUtils.AllocatedBlockCount());
    }
}
