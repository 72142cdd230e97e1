/*
 * Starts the built game on data directories that are locked, damaged, planted with links or
 * otherwise awkward, and checks its exit code, its messages and what is left on disk. Each test
 * prepares the directory D inside its own scratch directory, runs the game there with a relative
 * path, and then inspects the files. Short runs end by a frame limit or a script, while tests that
 * need a live game wait for its start event and later stop it with a signal.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Mono.Unix.Native;
using Vantle.EndToEnd.Support;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.EndToEnd.Host;

/// <summary>The built game with its data directory in a bad way: what it finds there is kept, and it still starts.</summary>
public sealed class DataSafetyTests : IDisposable
{
    private const string Board = "CgkIhI3Q2I0WEAIQAQ";

    private readonly ScratchDirectory _scratch = new("vantle-safety-");

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// The absolute form of the relative "D" the game is given, as its working directory is the
    /// scratch directory.
    /// </summary>
    private string Data => Path.Combine(_scratch.Path, "D");

    private string Database => Path.Combine(Data, GamesStore.FileName);

    /// <summary>A games database with one profile holding <paramref name="best"/>, made by the game's own store.</summary>
    private void MakeDatabase(long best)
    {
        Directory.CreateDirectory(Data);
        // Disposed when the method returns, so the test's store is closed before the game opens
        // the file.
        using var store = GamesStore.Open(Data, new RecordingLog());
        var id = store.EnsureProfile("someone", 1).Id;
        store.AddScore(Board, id, best, 2);
    }

    private long[] Scores()
    {
        // Read-only, so that looking cannot create or change the file. Without pooling, the handle
        // is closed on dispose and does not linger into later steps.
        using var connection = new SqliteConnection("Data Source=" + Database + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT value FROM scores ORDER BY value";
        using var reader = select.ExecuteReader();
        var scores = new List<long>();
        while (reader.Read())
        {
            scores.Add(reader.GetInt64(0));
        }

        return [.. scores];
    }

    /// <summary>
    /// Finds whatever the game moved out of the way, files and directories alike, by the marks in
    /// their names.
    /// </summary>
    private string[] SetAside() =>
        Directory.GetFileSystemEntries(Data).Where(e => e.Contains(".corrupt", StringComparison.Ordinal) || e.Contains(".foreign-", StringComparison.Ordinal)).ToArray();

    [WindowFact]
    public void A_games_database_held_in_an_exclusive_transaction_through_the_launch_keeps_its_scores_and_nothing_is_moved_aside()
    {
        // Larger than a 32-bit integer can hold, so a truncated score would show up too.
        MakeDatabase(5_000_000_000);
        GameRun run;
        // The lock has to outlast the whole run, so the game is started inside this block. Leaving
        // it rolls back the uncommitted update and frees the file for Scores.
        using (var holder = new SqliteConnection("Data Source=" + Database + ";Pooling=False"))
        {
            holder.Open();
            using var exclusive = holder.CreateCommand();
            // The locking mode matters besides the transaction: in WAL mode BEGIN EXCLUSIVE alone
            // still lets other connections read. The update leaves a write pending while the game
            // starts.
            exclusive.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE stamp SET generation = generation + 1";
            exclusive.ExecuteNonQuery();

            run = GameProcess.Run(["--data-dir", "D", "--frames", "90", "--state", "s.json"], _scratch.Path);
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("games database " + Database + " is locked by another program", run.Stderr, StringComparison.Ordinal);
        Assert.Equal([5_000_000_000L], Scores());
        Assert.Empty(SetAside());
    }

    [WindowFact]
    public void Bad_bytes_in_the_settings_and_a_schema_version_of_minus_one_still_start_the_game()
    {
        MakeDatabase(77);
        using (var connection = new SqliteConnection("Data Source=" + Database + ";Pooling=False"))
        {
            connection.Open();
            using var version = connection.CreateCommand();
            version.CommandText = "PRAGMA user_version = -1";
            version.ExecuteNonQuery();
        }

        // Two kinds of damage in one file: an escaped surrogate without its partner, and the bytes
        // 0xFF and 0xFE, which never occur in UTF-8. The file is put together as bytes because
        // text encoded as UTF-8 could not contain the latter.
        File.WriteAllBytes(Path.Combine(Data, AppSettings.FileName), [.. "{\"night_mode\":\"\\ud800\",\"ping_host\":\""u8, 0xFF, 0xFE, .. "\"}"u8]);

        var run = GameProcess.Run(["--data-dir", "D", "--frames", "30", "--state", "s.json"], _scratch.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("settings file " + Path.Combine(Data, AppSettings.FileName), run.Stderr, StringComparison.Ordinal);
        Assert.Contains("its schema version is -1", run.Stderr, StringComparison.Ordinal);
        // The state is asked for with the frame limit, so its presence shows that the run got past
        // the bad files and did its work.
        Assert.True(File.Exists(Path.Combine(_scratch.Path, "s.json")));
    }

    [WindowFact]
    public void One_bad_preference_keeps_the_best_score()
    {
        Directory.CreateDirectory(Data);
        // The junk entry is text among the integers. Reading the file as one typed whole would
        // fail on it and lose the good score beside it.
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{\"Ints\":{\"meta_session\":3,\"junk\":\"str\"},\"Texts\":{\"meta_highScore\":\"4242\"}}");

        var run = GameProcess.Run(["--data-dir", "D", "--frames", "30", "--state", "s.json"], _scratch.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_scratch.Path, "s.json")));
        Assert.Equal(4242, state.RootElement.GetProperty("highScore").GetInt64());
        // The space after the colon is not in the text written above, so a match shows that the
        // game saved the file again and kept the score.
        Assert.Contains("\"meta_highScore\": \"4242\"", File.ReadAllText(Path.Combine(Data, "prefs.json")), StringComparison.Ordinal);
    }

    [WindowFact]
    public void State_naming_a_device_node_leaves_it_a_device_and_exits_with_code_2()
    {
        // A null device of the test's own, so a fault here cannot take the system's.
        var node = Path.Combine(_scratch.Path, "null");
        // The device number packs major 1 above the low eight bits and minor 3 into them: 256 + 3
        // = 259, the null device on Linux.
        if (Syscall.mknod(node, FilePermissions.S_IFCHR | FilePermissions.S_IRUSR | FilePermissions.S_IWUSR, (1UL << 8) | 3) != 0)
        {
            // Making a device node needs root.
            return;
        }

        var run = GameProcess.Run(["--data-dir", "D", "--frames", "5", "--state", node], _scratch.Path);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("is a device", run.Stderr, StringComparison.Ordinal);
        // lstat does not follow links, so a link put in the node's place would be seen as a link.
        // The mask on the next check drops the permission bits and leaves only the file type.
        Assert.Equal(0, Syscall.lstat(node, out var stat));
        Assert.Equal(FilePermissions.S_IFCHR, stat.st_mode & FilePermissions.S_IFMT);
    }

    [WindowFact]
    public void A_saved_window_of_16384_by_16384_starts_under_400_MiB()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "window.json"), "{\"x\":0,\"y\":0,\"width\":16384,\"height\":16384,\"fullscreen\":false}");

        using var game = GameProcess.Start(["--data-dir", "D", "--seed", "1"], _scratch.Path);
        // Memory is read only after the game has started, so that the peak includes the work of
        // starting up.
        game.WaitForLine(l => l == "[info] event : game_start");
        // Has to come before the signal, as the process's entry in /proc goes away with it. The
        // value is a high-water mark, so an earlier spike still counts.
        var peakKib = PeakKib(game.GamePid);
        game.Signal(15);
        var run = game.WaitForExit();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(peakKib < 400 * 1024, "peak resident memory " + (peakKib / 1024) + " MiB");
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "window.json")));
        // The oversized window must not be saved again: the sizes written at exit lie within
        // bounds far below 16384.
        Assert.InRange(saved.RootElement.GetProperty("width").GetInt32(), 320, 1280);
        Assert.InRange(saved.RootElement.GetProperty("height").GetInt32(), 480, 1024);
    }

    [WindowFact]
    public void After_the_lock_file_is_deleted_a_second_copy_still_exits_with_code_2()
    {
        using var first = GameProcess.Start(["--data-dir", "D", "--seed", "4"], _scratch.Path);
        first.WaitForLine(l => l == "[info] event : game_start");
        // The first game keeps running, but the path is now free. A guard that relied only on
        // creating and locking a file at this path would let the second copy in.
        File.Delete(Path.Combine(Data, DataDirectoryLock.FileName));

        // Run without a display, so the refusal has to come before a window is needed.
        var second = GameProcess.RunWithoutDisplay(["--data-dir", "D", "--frames", "5"], _scratch.Path);

        Assert.True(second.ExitCode == 2, second.ToString());
        Assert.Contains("the game is already running with the data directory " + Data, second.Stderr, StringComparison.Ordinal);
        first.Signal(15);
        Assert.Equal(0, first.WaitForExit().ExitCode);
    }

    [WindowFact]
    public void A_share_whose_picture_cannot_be_written_is_a_notice_and_the_run_still_ends_with_code_0()
    {
        // A directory in the picture's place makes the write fail even for root, which file
        // permissions would not.
        Directory.CreateDirectory(Path.Combine(Data, "screenshot.png"));
        File.WriteAllText(Path.Combine(_scratch.Path, "share.txt"), "wait 60\npress MenuButton\nwait 40\npress MenuShareButton\nwait 60\n");

        var run = GameProcess.Run(["--data-dir", "D", "--seed", "2", "--script", "share.txt"], _scratch.Path);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("share: the screenshot " + Path.Combine(Data, "screenshot.png") + " could not be written", run.Stderr, StringComparison.Ordinal);
    }

    [Window.ClickerFact]
    public void F12_never_writes_through_a_link_planted_in_the_captures_folder()
    {
        var captures = Directory.CreateDirectory(Path.Combine(Data, "captures")).FullName;
        var victim = Path.Combine(_scratch.Path, "victim.txt");
        File.WriteAllText(victim, "someone else's file");
        // Takes the first capture name. The game has to pass over it and use screenshot001.png, as
        // writing to this name would overwrite the victim.
        File.CreateSymbolicLink(Path.Combine(captures, "screenshot000.png"), victim);

        using var game = GameProcess.Start(["--data-dir", "D", "--seed", "1"], _scratch.Path);
        game.WaitForEvent("game_start");
        var pid = game.GamePid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The search may print several window ids, one per line, and the last is used. --sync
        // makes it wait until a window matches.
        var window = XDoTool(game.GamePid, "search", "--sync", "--pid", pid, "--name", "Vantle").Trim().Split('\n')[^1];
        XDoTool(game.GamePid, "windowfocus", "--sync", window, "key", "F12");
        // The signal must wait for this line, or the game could end before the capture is on disk.
        game.WaitForLine(l => l.StartsWith("[info] screenshot written to " + Path.Combine(captures, "screenshot001.png"), StringComparison.Ordinal));
        game.Signal(15);
        var run = game.WaitForExit();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("someone else's file", File.ReadAllText(victim));
        // This is the message of raylib's own F12 capture, so its absence shows that only the
        // game's capture ran.
        Assert.DoesNotContain("Screenshot taken successfully", run.Stderr, StringComparison.Ordinal);
        // 0x89 is the first byte of the PNG signature, so the capture is not an empty or plain
        // text file.
        Assert.Equal(0x89, File.ReadAllBytes(Path.Combine(captures, "screenshot001.png"))[0]);
    }

    /// <summary>Runs xdotool on the display of the game's process; its output.</summary>
    private static string XDoTool(int gamePid, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Window.Clicker.Path!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The game may run on a display other than the test's, so the display settings are taken
        // from the environment of its process. The kernel lists the entries there separated by NUL
        // characters.
        foreach (var line in File.ReadAllText("/proc/" + gamePid.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/environ").Split('\0'))
        {
            if (line.StartsWith("DISPLAY=", StringComparison.Ordinal) || line.StartsWith("XAUTHORITY=", StringComparison.Ordinal))
            {
                // Split at the first equals sign only, because a value may contain more of them.
                var at = line.IndexOf('=', StringComparison.Ordinal);
                start.Environment[line[..at]] = line[(at + 1)..];
            }
        }

        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var tool = System.Diagnostics.Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEnd();
        var errors = tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        Assert.True(tool.ExitCode == 0, "xdotool " + string.Join(' ', arguments) + ": " + output + errors);
        return output;
    }

    /// <summary>The process's peak resident memory so far (Linux).</summary>
    private static long PeakKib(int pid)
    {
        foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                // Drops the six characters of the label, then the unit and the padding: "VmHWM:
                // 123456 kB" gives 123456.
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException("no VmHWM for process " + pid);
    }
}
