/*
 * Checks that the settings store keeps values in memory, writes them to a JSON file on Flush, and
 * copes with files it cannot read or write. Most tests change one store, flush it, then open a
 * second store on the same path, because only a fresh one shows what reached the disk. One test
 * lets a World do the flushing as it is stepped. The log is checked as well, since failures are
 * reported there and not thrown.
 */
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own directory
    /// and no case sees another's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sandlot-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the file calls are written out
    /// in full.
    /// </summary>
    private string File => Path.Combine(dir, "sandlot", "settings.json");

    public void Dispose()
    {
        // Some tests never write, so the directory may not exist, and deleting a missing one would
        // throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_flush_and_reload_and_typed_reads_fall_back_to_defaults()
    {
        var log = new EngineLog("t", false);
        var store = new SettingsStore(File, log);
        store.SetString("Nickname", "Ann \"the\" Bold");
        store.SetFloat("sens", 0.3f);
        store.SetInt("n", 42);
        Assert.False(System.IO.File.Exists(File));
        // Nothing has created the directory yet, so Flush must make the whole path as well as the
        // file.
        store.Flush();

        var again = new SettingsStore(File, log);
        Assert.Equal("Ann \"the\" Bold", again.GetString("Nickname"));
        Assert.Equal(0.3f, again.GetFloat("sens"), 5);
        Assert.Equal(42, again.GetInt("n"));
        Assert.True(again.HasKey("sens"));
        Assert.Equal(1f, again.GetFloat("missing", 1f));
        // The key exists but holds a number; reading it as a string gives the fallback and not a
        // converted "0.3".
        Assert.Equal("fallback", again.GetString("sens", "fallback"));

        again.DeleteKey("sens");
        again.Flush();
        // Asking a new store shows that the deletion itself was saved, not just applied in memory.
        Assert.False(new SettingsStore(File, log).HasKey("sens"));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    [Fact]
    public void A_world_writes_changes_once_they_settle_and_at_least_once_a_second_while_they_keep_coming()
    {
        var log = new EngineLog("t", false);
        using var world = new World("settings", new WorldOptions { EchoLog = false, SettingsPath = File });
        // Opens a new store on each call so that it reads the file and not the world's memory; -1
        // means the key is not on disk yet.
        float OnDisk() => new SettingsStore(File, log).GetFloat("sens", -1f);
        const float frame = 1f / 60f;

        // A slider dragged for three seconds: a new value every frame.
        var written = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            world.Settings.SetFloat("sens", i);
            world.Step(frame);
            float disk = OnDisk();
            // Keeps a value only when the file has changed, so the length of the list is one more
            // than the number of writes seen.
            if (written.Count == 0 || written[^1] != disk) written.Add(disk);
            // The value set is the frame number, so i - disk is how many frames the file lags
            // behind. A limit of one second would allow 60 + 1.
            Assert.True(i - disk <= SettingsStore.MaxUnsavedSeconds / frame + 1, $"frame {i}: the file still holds {disk}");
        }
        Assert.InRange(written.Count, 3, 5); // -1 (nothing yet), then about once a second

        // Released: written once it has rested, and not again.
        world.Run((float)SettingsStore.SettleSeconds + 2 * frame, frame);
        // 179 is the last value the loop set, so the final change was not lost when the dragging
        // stopped.
        Assert.Equal(179f, OnDisk());
        Assert.False(world.Settings.Dirty);
    }

    /// <summary>
    /// Valid JSON of the wrong shape, such as an array, must be treated like broken JSON.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_once_and_replaced_by_defaults(string content)
    {
        // The file is planted before a store exists, so the test has to make the directory itself.
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, content);
        var log = new EngineLog("t", false);

        var store = new SettingsStore(File, log);

        Assert.False(store.HasKey("anything"));
        Assert.Single(log.Lines, l => l.Contains("unreadable"));
        // The store must remain usable after the bad read: this flush overwrites the corrupt file,
        // and a new store can load the result.
        store.SetInt("ok", 1);
        store.Flush();
        Assert.Equal(1, new SettingsStore(File, log).GetInt("ok"));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_whole_and_is_logged()
    {
        var log = new EngineLog("t", false);
        var store = new SettingsStore(File, log);
        store.SetInt("volume", 7);
        store.Flush();
        string before = System.IO.File.ReadAllText(File);

        // The temporary file cannot be made: the rename never happens and the old file is untouched.
        Directory.CreateDirectory(File + ".tmp");
        store.SetInt("volume", 3);
        store.Flush();

        Assert.Equal(before, System.IO.File.ReadAllText(File));
        // The change is still unsaved, so the store must not count itself as clean after a failed
        // flush.
        Assert.True(store.Dirty);
        Assert.Single(log.Lines, l => l.StartsWith("settings: could not write", StringComparison.Ordinal));
        Assert.Equal(7, new SettingsStore(File, log).GetInt("volume"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_file_is_left_alone_said_once_and_changes_stay_in_memory()
    {
        var log = new EngineLog("t", false);
        var store = new SettingsStore(File, log);
        store.SetInt("volume", 7);
        store.Flush();
        // On Unix a rename over a file depends on the directory's permissions, not the file's, so
        // a write through a temporary file would succeed here. The store has to respect the mode
        // itself.
        System.IO.File.SetUnixFileMode(File, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        string before = System.IO.File.ReadAllText(File);

        var again = new SettingsStore(File, log);
        again.SetInt("volume", 3);
        again.Flush();
        // A second change and flush show that the read-only message is logged once per store and
        // not at each attempt.
        again.SetInt("volume", 4);
        again.Flush();

        Assert.Equal(before, System.IO.File.ReadAllText(File));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, System.IO.File.GetUnixFileMode(File));
        Assert.Equal(4, again.GetInt("volume"));
        Assert.True(again.ReadOnly);
        Assert.Single(log.Lines, l => l.Contains("is read-only", StringComparison.Ordinal));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_failed_rename_leaves_no_temporary_file_behind_and_a_rewrite_keeps_the_files_mode()
    {
        var log = new EngineLog("t", false);
        var store = new SettingsStore(File, log);
        store.SetInt("volume", 7);
        store.Flush();
        // A file replaced by rename takes the mode of the new file, so the store must carry the
        // old mode over. Owner-only access makes a lost mode visible.
        System.IO.File.SetUnixFileMode(File, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        store.SetInt("volume", 8);
        store.Flush();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File));

        // The temporary file is written, but the rename onto a directory fails.
        string blocked = Path.Combine(dir, "blocked", "settings.json");
        // Creating a child makes the settings path itself a directory, and one that is not empty,
        // so a file cannot be renamed onto it.
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        var stuck = new SettingsStore(blocked, log);
        stuck.SetInt("volume", 1);
        stuck.Flush();

        Assert.True(stuck.Dirty);
        Assert.Contains(log.Lines, l => l.StartsWith("settings: could not write", StringComparison.Ordinal));
        Assert.False(System.IO.File.Exists(blocked + ".tmp"));
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so one such value kept in memory could spoil
    /// the saving of all the others.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_is_not_a_number_is_refused_with_a_log_line_and_the_store_still_saves(float bad)
    {
        var log = new EngineLog("t", false);
        var store = new SettingsStore(File, log);
        // A good value goes in first, so the test can tell that a refused write leaves it in place
        // and does not clear the key.
        store.SetFloat("sens", 0.5f);

        store.SetFloat("sens", bad);

        Assert.Equal(0.5f, store.GetFloat("sens"));
        Assert.Single(log.Lines, l => l.Contains("\"sens\"", StringComparison.Ordinal));
        store.Flush();
        Assert.Equal(0.5f, new SettingsStore(File, log).GetFloat("sens"));
    }

    [Fact]
    public void A_store_without_a_path_never_touches_the_disk()
    {
        // With a null path the store works from memory alone, and Flush must be harmless.
        var store = new SettingsStore(null, new EngineLog("t", false));
        store.SetString("k", "v");
        store.Flush();
        Assert.Equal("v", store.GetString("k"));
        Assert.Null(store.Path);
    }

    [Fact]
    public void The_default_path_follows_the_config_home()
    {
        // The variable belongs to the whole process, so the finally block puts it back even if the
        // assertion fails; restoring null removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/cfg");
            Assert.Equal("/tmp/cfg/sandlot/settings.json", SettingsStore.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
        }
    }
}
