/*
 * Checks how script text becomes a list of commands, and how bad input is refused. Most tests hand
 * text straight to Script.Parse, which returns either a script with a null error or a null script
 * with one message; the two file tests go through Script.Load instead. Cell names are judged in
 * two stages: Parse looks at their shape, and FindUnknownCell later compares them with the cells
 * of a given board.
 */
using System.Numerics;
using Vantle.Desktop.Cli;
using Vantle.Runtime;

namespace Vantle.Desktop.Tests.Cli;

public class ScriptTests
{
    /// <summary>
    /// Parse joins relative screenshot paths to this folder. No test in this class creates it, so
    /// parsing must work on the path text alone.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "vantle-scripts");

    [Fact]
    public void Commands_are_read_in_order_with_their_lines_and_comments_skipped()
    {
        const string text = "# start\n\nwait 10\ntap grid2_2\r\n  click 12.5 300  \nkey escape\nscreenshot shots/a.png\npress ContinueButton\ntype \"Ada L.\"\ntype  x y \nwheel 160 300 -3\n";

        var script = Script.Parse(text, Folder, "run.txt", out var error);

        Assert.Null(error);
        // The wheel command keeps its signed N in Frames, the field that holds the count of a
        // wait, so -3 has to survive there.
        Assert.Equal(
            [
                new ScriptCommand(3, ScriptOp.Wait, Frames: 10),
                new ScriptCommand(4, ScriptOp.Tap, Text: "grid2_2"),
                new ScriptCommand(5, ScriptOp.Click, Point: new Vector2(12.5f, 300)),
                new ScriptCommand(6, ScriptOp.Key, Key: Key.Escape),
                new ScriptCommand(7, ScriptOp.Screenshot, Text: Path.Combine(Folder, "shots", "a.png")),
                new ScriptCommand(8, ScriptOp.Press, Text: "ContinueButton"),
                new ScriptCommand(9, ScriptOp.Type, Text: "Ada L."),
                new ScriptCommand(10, ScriptOp.Type, Text: "x y"),
                new ScriptCommand(11, ScriptOp.Wheel, Frames: -3, Point: new Vector2(160, 300)),
            ],
            script!.Commands);
    }

    /// <summary>
    /// Each row pairs a bad line with a part of its message. The numbers mark the limits: a wait
    /// takes no negative or fractional count, and a wheel refuses 0, 1.5 and 101. The path
    /// a/../../x.png starts inside the folder, but its second step up leaves it, so the path has to
    /// be resolved as a whole and not judged by its first part.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait", "wait N")]
    [InlineData("wait -1", "wait N")]
    [InlineData("wait 2.5", "wait N")]
    [InlineData("tap", "tap CELLNAME")]
    [InlineData("tap cell7", "tap CELLNAME")]
    [InlineData("tap grid_2", "tap CELLNAME")]
    [InlineData("tap grid2_", "tap CELLNAME")]
    [InlineData("click 10", "click X Y")]
    [InlineData("click -4 10", "click X Y")]
    [InlineData("click NaN 10", "click X Y")]
    [InlineData("wheel 10 10", "wheel X Y N")]
    [InlineData("wheel 10 10 0", "wheel X Y N")]
    [InlineData("wheel 10 10 1.5", "wheel X Y N")]
    [InlineData("wheel 10 10 101", "wheel X Y N")]
    [InlineData("press", "press CONTROLNAME")]
    [InlineData("press Two Words", "press CONTROLNAME")]
    [InlineData("press Menu/Continue", "press CONTROLNAME")]
    [InlineData("key", "key NAME")]
    [InlineData("key Nosuchkey", "key NAME")]
    [InlineData("key 65", "key NAME")]
    [InlineData("screenshot /etc/x.png", "relative to the script's folder")]
    [InlineData("screenshot ../x.png", "leaves the script's folder")]
    [InlineData("screenshot a/../../x.png", "leaves the script's folder")]
    [InlineData("screenshot notes.txt", "end in .png")]
    [InlineData("type", "type TEXT")]
    [InlineData("type \"\"", "type TEXT")]
    [InlineData("console", "console ACTION")]
    [InlineData("console \"\"", "console ACTION")]
    [InlineData("console \"Game\" Over\"", "console ACTION")]
    public void A_bad_line_is_reported_with_its_file_and_line_number(string line, string problem)
    {
        // The bad line comes third, after a valid command and a comment, which makes the expected
        // prefix run.txt:3. One bad line makes the whole result null, even with valid commands on
        // both sides of it.
        var script = Script.Parse("wait 1\n# fine so far\n" + line + "\nwait 1\n", Folder, "run.txt", out var error);

        Assert.Null(script);
        Assert.StartsWith("run.txt:3: ", error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The action needs no quotes although it holds a space. Spaces outside the quotes and just
    /// inside them are both dropped, so the three spellings give the same command.
    /// </summary>
    [Theory]
    [InlineData("console Game Over")]
    [InlineData("console   \"Game Over\"  ")]
    [InlineData("console \" Game Over \"")]
    public void A_console_line_names_the_action_with_the_rest_of_the_line(string line)
    {
        var script = Script.Parse(line + "\n", Folder, "run.txt", out var error);

        Assert.Null(error);
        Assert.Equal([new ScriptCommand(1, ScriptOp.Console, Text: "Game Over")], script!.Commands);
    }

    /// <summary>
    /// The result is null when no unknown cell is found, else a message with the line of the first
    /// one. In the last row grid9_9 comes after a console command and is not reported, although the
    /// same name fails in the second row: names behind a console action are left unjudged here.
    /// </summary>
    [Theory]
    [InlineData("tap grid2_2\ntap grid4_2\n", null)]
    [InlineData("wait 3\ntap grid2_2\ntap grid9_9\n", "run.txt:3: no cell named grid9_9 on a board of size 3")]
    [InlineData("tap grid0_0\n", "run.txt:1: no cell named grid0_0 on a board of size 3")]
    [InlineData("tap grid2_2\nconsole Game Over\ntap grid9_9\n", null)]
    public void Tapped_cells_are_checked_against_the_board_that_is_laid_out(string text, string? expected)
    {
        // The error is discarded because these texts all parse: grid9_9 has the right shape, and
        // whether such a cell exists is not the parser's question.
        var script = Script.Parse(text, Folder, "run.txt", out _)!;

        Assert.Equal(expected, script.FindUnknownCell(HexMatch.CellNamesFor(3, 166.5f), "a board of size 3"));
    }

    /// <summary>
    /// Opening a fifo for reading can block until a writer comes, and /dev/zero has no end, so Load
    /// must look at the kind of file before it reads. A check made after the read would hang this
    /// test instead of failing it.
    /// </summary>
    [Theory]
    [InlineData("fifo", "is not a regular file.")]
    [InlineData("zero", "is not a regular file.")]
    [InlineData("folder", "is not a regular file.")]
    [InlineData("large", "is larger than 1048576 bytes.")]
    public void A_script_path_that_is_not_a_good_file_is_an_error_without_reading_it(string kind, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("vantle-script-").FullName;
        try
        {
            var path = Path.Combine(dir, "run.txt");
            switch (kind)
            {
                case "fifo":
                    // mkfifo returns 0 on success; without this assertion a failed setup would
                    // look like a wrong message from Load.
                    Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(path, Mono.Unix.Native.FilePermissions.S_IRUSR | Mono.Unix.Native.FilePermissions.S_IWUSR));
                    break;
                case "zero":
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                case "folder":
                    Directory.CreateDirectory(path);
                    break;
                default:
                    // The padding is plain ASCII written without a byte order mark, so the file is
                    // exactly one byte over the limit, the smallest size that must be refused.
                    File.WriteAllText(path, "wait 1\n".PadRight(Script.MaxBytes + 1));
                    break;
            }

            var script = Script.Load(path, out var error);

            Assert.Null(script);
            Assert.Equal("The script " + path + " " + problem, error);
        }
        finally
        {
            // The recursive delete removes the link to /dev/zero itself and does not follow it.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_file_is_an_error_not_an_empty_script()
    {
        var script = Script.Load(Path.Combine(Folder, "does-not-exist.txt"), out var error);

        Assert.Null(script);
        // The message begins with a path that depends on the machine's temp folder, so just its
        // end is compared.
        Assert.EndsWith("does-not-exist.txt does not exist.", error, StringComparison.Ordinal);
    }
}
