/*
 * Checks what protects a data directory: a lock that admits one holder, a guard that stops writes
 * once the directory has been swapped, and a sweep that clears leftover temporary files.
 * TryAcquire gives null when another holder has the directory, and otherwise an object that keeps
 * the lock until it is disposed. Several tests damage the lock file on purpose, since the lock
 * must hold without it. Tests that set the immutable flag or the static Guard undo it in a finally
 * block.
 */
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

public class DataDirectoryTests
{
    [Fact]
    public void Only_one_holder_of_the_lock_at_a_time_and_a_released_lock_can_be_taken_again()
    {
        using var engine = new TestEngine();

        var first = DataDirectoryLock.TryAcquire(engine.DataDirectory);
        Assert.True(first!.IsLocked);
        Assert.Null(DataDirectoryLock.TryAcquire(engine.DataDirectory));

        first.Dispose();
        using var again = DataDirectoryLock.TryAcquire(engine.DataDirectory);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_directory_that_takes_no_lock_file_runs_unlocked_and_a_read_only_lock_file_still_locks()
    {
        using var engine = new TestEngine();
        var readOnly = Directory.CreateDirectory(Path.Combine(engine.DataDirectory, "read-only")).FullName;

        // An immutable directory takes no new file, even from root (ext4's i attribute).
        Assert.True(Immutable.Set(readOnly, true), "chattr +i is needed for this test (root, ext4)");
        try
        {
            // The directory's own lock needs no file: it still keeps a second copy out.
            using var unlocked = DataDirectoryLock.TryAcquire(readOnly);
            Assert.NotNull(unlocked);
            Assert.True(unlocked.IsLocked);
            // The lock is held, and the trouble with the file is only reported beside it.
            Assert.Contains("cannot be created or opened", unlocked.LockFileProblem, StringComparison.Ordinal);
            Assert.Null(DataDirectoryLock.TryAcquire(readOnly));
        }
        finally
        {
            // The flag has to go before the lock file can be written below and before the
            // directory can be removed.
            Immutable.Set(readOnly, false);
        }

        var lockFile = Path.Combine(readOnly, DataDirectoryLock.FileName);
        File.WriteAllText(lockFile, string.Empty);
        // Now the file exists but cannot be opened for writing, while the directory around it is
        // ordinary again.
        Assert.True(Immutable.Set(lockFile, true));
        try
        {
            using var locked = DataDirectoryLock.TryAcquire(readOnly);
            Assert.True(locked!.IsLocked);
            Assert.Null(DataDirectoryLock.TryAcquire(readOnly));
        }
        finally
        {
            Immutable.Set(lockFile, false);
        }
    }

    /// <summary>
    /// What happens to the lock file while the first copy still holds the lock.
    /// </summary>
    public enum LockFileFate
    {
        Deleted,
        ReplacedByADirectory,
        ReplacedByAFile,
    }

    [Theory]
    [InlineData(LockFileFate.Deleted)]
    [InlineData(LockFileFate.ReplacedByADirectory)]
    [InlineData(LockFileFate.ReplacedByAFile)]
    public void A_second_copy_is_refused_whatever_becomes_of_the_lock_file(LockFileFate fate)
    {
        using var engine = new TestEngine();
        using var first = DataDirectoryLock.TryAcquire(engine.DataDirectory);
        var lockFile = Path.Combine(engine.DataDirectory, DataDirectoryLock.FileName);
        // The file is deleted in all three cases; the replacements are then put at the same path.
        // A file made anew carries no lock from the old one, so the refusal below has to come from
        // the directory.
        File.Delete(lockFile);
        if (fate == LockFileFate.ReplacedByADirectory)
        {
            Directory.CreateDirectory(lockFile);
        }
        else if (fate == LockFileFate.ReplacedByAFile)
        {
            File.WriteAllText(lockFile, string.Empty);
        }

        Assert.Null(DataDirectoryLock.TryAcquire(engine.DataDirectory));
    }

    [Fact]
    public void A_directory_at_the_lock_files_path_is_named_as_not_a_lock_file()
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(Path.Combine(engine.DataDirectory, DataDirectoryLock.FileName));

        using var held = DataDirectoryLock.TryAcquire(engine.DataDirectory);

        // A directory in the file's place does not prevent locking; it only changes the problem
        // that is reported.
        Assert.True(held!.IsLocked);
        Assert.Contains("not a lock file", held.LockFileProblem, StringComparison.Ordinal);
    }

    [Fact]
    public void Once_the_locked_directory_is_moved_and_replaced_no_write_goes_to_the_new_one()
    {
        using var engine = new TestEngine();
        var directory = Path.Combine(engine.DataDirectory, "data");
        Directory.CreateDirectory(directory);
        var prefs = Path.Combine(directory, "prefs.json");
        using var held = DataDirectoryLock.TryAcquire(directory);
        // The guard is static and applies to every AtomicFile write in the process, so it is
        // cleared in the finally block; otherwise later writes would be checked against this
        // test's lock.
        AtomicFile.Guard = held;
        try
        {
            AtomicFile.WriteAllText(prefs, "{}");
            // The lock stays with the moved directory, while the old path now names a new one that
            // nobody has locked. Comparing paths alone would not notice the difference.
            Directory.Move(directory, directory + ".old");
            Directory.CreateDirectory(directory);

            var refused = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(prefs, "{\"Texts\":{\"meta_highScore\":\"1\"}}"));
            Assert.Contains("no longer the one this game locked", refused.Message, StringComparison.Ordinal);
            // The refusal comes before anything is created, so the new directory gets no file.
            Assert.False(File.Exists(prefs));

            // Files elsewhere are not the lock's business.
            AtomicFile.WriteAllText(Path.Combine(engine.DataDirectory, "elsewhere.json"), "{}");
        }
        finally
        {
            AtomicFile.Guard = null;
        }
    }

    /// <summary>
    /// A file is swept only if its name is a dot, a name, a dot, digits and ".tmp": "12a" fails on
    /// the letter and "saved.json.12.tmp" on the missing dot in front. The sweep looks into a
    /// directory directly below, as with analytics, but not two levels down, as with a/b.
    /// </summary>
    [Theory]
    // a file in the data directory, whether the sweep deletes it
    [InlineData(".saved.json.4711.tmp", true)]
    [InlineData(".prefs.json.1.tmp", true)]
    [InlineData("analytics/.cache.json.99.tmp", true)]
    [InlineData(".saved.json.tmp", false)]
    [InlineData(".saved.json.12a.tmp", false)]
    [InlineData("saved.json.12.tmp", false)]
    [InlineData(".notes.tmp", false)]
    [InlineData("saved.json", false)]
    [InlineData("a/b/.saved.json.3.tmp", false)]
    public void The_start_sweep_deletes_only_temporary_files_of_the_writers_own_naming(string file, bool deleted)
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"cut\":");

        var count = AtomicFile.SweepTemporaryFiles(engine.DataDirectory, engine.Log);

        // The return value counts the files deleted; one that is left alone is no error either.
        Assert.Equal(deleted ? 1 : 0, count);
        Assert.Equal(!deleted, File.Exists(path));
        Assert.Empty(engine.Log.Errors);
    }

    [Fact]
    public void A_temporary_file_named_after_a_link_is_removed_without_touching_what_it_points_to()
    {
        using var engine = new TestEngine();
        var target = Path.Combine(engine.DataDirectory, "elsewhere.txt");
        File.WriteAllText(target, "keep me");
        var link = Path.Combine(engine.DataDirectory, ".saved.json.8.tmp");
        File.CreateSymbolicLink(link, target);

        AtomicFile.SweepTemporaryFiles(engine.DataDirectory, engine.Log);

        // File.Exists follows links and the target still exists, so false here means that the link
        // itself is gone.
        Assert.False(File.Exists(link));
        Assert.Equal("keep me", File.ReadAllText(target));
    }
}
