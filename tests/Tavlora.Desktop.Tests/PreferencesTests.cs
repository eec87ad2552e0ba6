/*
 * These tests drive JsonFilePreferences against a real file and mostly judge it by opening a
 * second store on the same path, which sees only what reached the disk. Setters and deletes change
 * a store in memory, so a test calls Save or FlushIfDirty before it looks at the file. The log is
 * shared by the stores of one test, so an assertion on it covers them all. xUnit makes a new
 * instance for each case, which gives each its own folder and log.
 */
using Tavlora.Desktop.Services;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// This only builds a name. Tests that place files by hand create the folder first; the others
    /// leave that to the store's first write.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();
    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so without this check a test that failed
        // before its first write would report a second error.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        var p = new JsonFilePreferences(FilePath, _log);
        p.SetString("PID", "42");
        p.SetInt("EnableSounds", 1);
        p.SetFloat("Comm", 12.5f);
        // A whole float can be written in JSON without a fraction, just like an int, yet the key
        // must still read back as a float.
        p.SetFloat("Whole", 3f);
        p.FlushIfDirty();

        var again = new JsonFilePreferences(FilePath, _log);
        Assert.Equal("42", again.GetString("PID"));
        Assert.Equal(1, again.GetInt("EnableSounds"));
        Assert.Equal(12.5f, again.GetFloat("Comm"));
        Assert.Equal(3f, again.GetFloat("Whole"));
        // A key holds one kind: text is not read as a number, nor the other way round.
        Assert.Equal(7, again.GetInt("PID", 7));
        Assert.Equal("none", again.GetString("EnableSounds", "none"));
        // Asking for a key as the wrong kind gives the caller's fallback and does not count as an
        // error.
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Delete_all_and_delete_key_are_written_too()
    {
        var p = new JsonFilePreferences(FilePath, _log);
        p.SetString("N", "Asha");
        p.SetString("PID", "7");
        p.Save();
        // Both keys are already on disk, so the delete alone has to mark the store as changed. If
        // it did not, FlushIfDirty would write nothing and the reopened store would still have N.
        p.DeleteKey("N");
        p.FlushIfDirty();
        Assert.False(new JsonFilePreferences(FilePath, _log).HasKey("N"));
        p.DeleteAll();
        p.FlushIfDirty();
        Assert.False(new JsonFilePreferences(FilePath, _log).HasKey("PID"));
    }

    /// <summary>
    /// The cases fail in different ways: JSON that is cut short, valid JSON whose root is an array
    /// instead of an object, and text that is not JSON. The second shows that parsing without an
    /// error is not enough.
    /// </summary>
    [Theory]
    [InlineData("{ \"PID\": \"4")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_logged_set_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var p = new JsonFilePreferences(FilePath, _log);
        Assert.False(p.HasKey("PID"));
        Assert.Contains(_log.Errors, e => e.Contains("could not be read"));
        var aside = Directory.GetFiles(_dir, "preferences.json.corrupt-*");
        Assert.Single(aside);
        // The damaged content is kept unchanged under the new name, so nothing the user had is
        // destroyed by starting empty.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The store works on: the next write makes a good file.
        p.SetString("PID", "9");
        p.FlushIfDirty();
        Assert.Equal("9", new JsonFilePreferences(FilePath, _log).GetString("PID"));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var p = new JsonFilePreferences(FilePath, _log);
        p.SetString("N", new string('x', 10_000));
        p.Save();
        var before = File.ReadAllText(FilePath);
        p.SetString("N", "short");
        p.Save();
        Assert.NotEqual(before, File.ReadAllText(FilePath));
        // The whole folder is listed, dot files included, so a left-over is caught whatever its
        // name.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void Frame_end_writes_are_spaced_out_but_nothing_is_dropped()
    {
        var p = new JsonFilePreferences(FilePath, _log);
        p.SetInt("EN", 1);
        // The argument is the current time. The write at 10.0 goes through, 10.1 comes too soon
        // and is held back, and 10.6 writes the 2 that was still waiting. Called without a time,
        // FlushIfDirty does not hold a change back, which the delete test above relies on.
        p.FlushIfDirty(10.0);
        p.SetInt("EN", 2);
        p.FlushIfDirty(10.1);
        Assert.Equal(1, new JsonFilePreferences(FilePath, _log).GetInt("EN"));
        p.FlushIfDirty(10.6);
        Assert.Equal(2, new JsonFilePreferences(FilePath, _log).GetInt("EN"));
    }

    /// <summary>A file whose write stops half-way, as on a full disk or a crash in the middle of the write.</summary>
    private sealed class CutOffFile(string path) : FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None)
    {
        /// <summary>
        /// Both overloads end in the array one, so the cut happens whichever of them the store
        /// calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Half is rounded down, so 4,001 bytes would leave 2,000. The flush pushes them out to
            // the file before the exception, which makes the damage real and not just lost in a
            // buffer.
            base.Write(buffer, offset, count / 2);
            base.Flush();
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_write_cut_off_half_way_leaves_the_old_file_whole()
    {
        var p = new JsonFilePreferences(FilePath, _log);
        p.SetString("PID", "old");
        p.SetString("N", "Asha");
        p.Save();
        var before = File.ReadAllText(FilePath);

        // Only this store gets the failing stream; it opens the same path as the one that saved
        // the good file.
        var cut = new JsonFilePreferences(FilePath, _log) { CreateFile = path => new CutOffFile(path) };
        cut.SetString("PID", "new" + new string('x', 4_000));
        cut.Save();

        Assert.Equal(before, File.ReadAllText(FilePath));
        var again = new JsonFilePreferences(FilePath, _log);
        Assert.Equal(("old", "Asha"), (again.GetString("PID"), again.GetString("N")));
        Assert.Contains(_log.Errors, e => e.Contains("could not be saved"));
        // A damaged main file would have been reported when the store was reopened above, so this
        // must come after that.
        Assert.DoesNotContain(_log.Errors, e => e.Contains("could not be read"));
        // Nothing half-written is left beside it, and the value is still there to be written later.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray());
        Assert.StartsWith("new", cut.GetString("PID"));
    }

    [Fact]
    public void A_left_over_temporary_file_from_a_crash_does_not_replace_the_good_file()
    {
        var p = new JsonFilePreferences(FilePath, _log);
        p.SetString("PID", "good");
        p.Save();
        // A crash between writing the temporary file and the rename leaves a half-written temporary file.
        File.WriteAllText(Path.Combine(_dir, ".preferences.json.999.tmp"), "{ \"PID\": \"ha");
        Assert.Equal("good", new JsonFilePreferences(FilePath, _log).GetString("PID"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_and_the_values_stay_in_memory()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        // The parent of this path is a regular file, so the folder cannot be created whatever
        // rights the test runs with.
        var p = new JsonFilePreferences(Path.Combine(blocker, "preferences.json"), _log);
        p.SetString("PID", "1");
        p.FlushIfDirty();
        Assert.Equal("1", p.GetString("PID"));
        Assert.Contains(_log.Errors, e => e.Contains("could not be saved"));
    }
}
