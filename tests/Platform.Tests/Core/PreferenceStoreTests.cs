/*
 * Checks PreferenceStore against real files in a temporary folder made for the running test. The
 * usual path is that one store sets values and flushes them, the test may then damage, delete or
 * lock the file, and a second store built on the same path shows what survived on disk. Warnings
 * arrive through the callback given to the constructor and are collected in a list, while Notice
 * is read for the standing message about saves that cannot work. Permission tests must undo their
 * lock before Dispose can remove the folder.
 */
using Fivestone.Platform.Preferences;

namespace Fivestone.Platform.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this initializer gives every
    /// case, theory rows included, a folder of its own. It only makes the name: tests that write
    /// the file by hand must create the folder first.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fivestone-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // Directory.Delete throws on a missing path, and a test that returns early on Windows
        // never creates the folder.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Keys_never_written_read_zero_and_values_survive_a_restart()
    {
        var warnings = new List<string>();
        var a = new PreferenceStore(FilePath, warnings.Add);
        Assert.Equal(0, a.GetInt("CoinValue"));
        a.SetInt("CoinValue", 42);
        a.SetInt("LevelNo", -3);
        a.Flush();
        // A second store on the same path can learn the values only from disk, so the reads below
        // prove what Flush wrote rather than what the first store still held in memory.
        var b = new PreferenceStore(FilePath, warnings.Add);
        Assert.Equal(42, b.GetInt("CoinValue"));
        Assert.Equal(-3, b.GetInt("LevelNo"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_a_backup_and_leaves_no_temp_file()
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("k", 1);
        a.Flush();
        a.SetInt("k", 2);
        a.Flush();
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("k"));
        // After two flushes the file holds 2 and the backup 1. The search text has a space after
        // the colon because the store writes indented JSON.
        Assert.Contains("\"k\": 1", File.ReadAllText(FilePath + ".bak"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"CoinValue\": 5")]        // truncated
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]                   // not an object
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_backup_is_used(string garbage)
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("CoinValue", 7);
        a.Flush();
        a.SetInt("CoinValue", 8);
        a.Flush(); // backup now holds 7
        // Only the current file, which held 8, is overwritten. Reading 7 afterwards can therefore
        // come from nowhere but the backup; 0 would mean defaults.
        File.WriteAllText(FilePath, garbage);
        var warnings = new List<string>();
        var b = new PreferenceStore(FilePath, warnings.Add);
        Assert.Equal(7, b.GetInt("CoinValue"));
        Assert.NotEmpty(warnings);
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(7, new PreferenceStore(FilePath).GetInt("CoinValue")); // restored file is whole again
    }

    [Fact]
    public void A_corrupt_file_without_a_backup_gives_defaults()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{{{{");
        var warnings = new List<string>();
        var s = new PreferenceStore(FilePath, warnings.Add);
        Assert.Equal(0, s.GetInt("CoinValue"));
        // The count is exact: with neither a usable file nor a backup the store reports twice, and
        // still answers 0.
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void Writing_the_same_value_does_not_make_the_store_dirty()
    {
        var s = new PreferenceStore(FilePath);
        s.SetInt("CoinValue", 3);
        s.Flush();
        // The flush before this has cleared the flag, so only this second write could set it
        // again; equal values must leave it alone.
        s.SetInt("CoinValue", 3);
        Assert.False(s.IsDirty);
    }

    /// <summary>
    /// A row holds the file's text, the complete set of values expected, and one fragment per
    /// expected warning. A byte order mark and a trailing comma are accepted silently. Text, a
    /// fraction and null each drop their own key with a warning and leave the neighbours alone.
    /// Numbers too large for an int are pinned to the nearest limit without a warning, so
    /// 99999999999 reads as int.MaxValue.
    /// </summary>
    public static TheoryData<string, Dictionary<string, int>, string[]> KeyByKey => new()
    {
        { "\uFEFF{\"CoinValue\": 5}", new() { ["CoinValue"] = 5 }, [] },
        { "{\"CoinValue\": 5, \"LevelNo\": 2,}", new() { ["CoinValue"] = 5, ["LevelNo"] = 2 }, [] },
        { "{\"CoinValue\": \"five\", \"LevelNo\": 2}", new() { ["LevelNo"] = 2 }, ["'CoinValue' expected a whole number, got the text \"five\""] },
        { "{\"CoinValue\": 1.5, \"SwordItem\": 3, \"BlueStone\": null}", new() { ["SwordItem"] = 3 }, ["'CoinValue'", "'BlueStone'"] },
        { "{\"CoinValue\": 99999999999, \"LevelNo\": -1e30}", new() { ["CoinValue"] = int.MaxValue, ["LevelNo"] = int.MinValue }, [] },
    };

    [Theory]
    [MemberData(nameof(KeyByKey))]
    public void Each_key_is_read_on_its_own(string text, Dictionary<string, int> expected, string[] warned)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, text);
        var warnings = new List<string>();
        var s = new PreferenceStore(FilePath, warnings.Add);
        // Comparing the whole dictionary shows that a rejected key is absent from Values; GetInt
        // could not tell that from a stored 0.
        Assert.Equal(expected, s.Values);
        // The loop below finds fragments in any order but would miss a surplus warning, so the
        // count is checked too.
        Assert.Equal(warned.Length, warnings.Count);
        foreach (var w in warned) Assert.Contains(warnings, x => x.Contains(w));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*")); // a bad key is not a damaged file
    }

    [Fact]
    public void A_bad_key_takes_the_backups_value_and_the_file_is_rewritten_clean()
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("CoinValue", 7);
        a.Flush();
        a.SetInt("CoinValue", 8);
        a.Flush(); // backup holds 7
        // This is valid JSON with one bad value, so the two sources are merged by key: CoinValue
        // comes from the backup as 7, while LevelNo, which the backup lacks, is kept from the file
        // as 1.
        File.WriteAllText(FilePath, "{\"CoinValue\": \"eight\", \"LevelNo\": 1}");
        var warnings = new List<string>();
        var b = new PreferenceStore(FilePath, warnings.Add);
        Assert.Equal(7, b.GetInt("CoinValue"));
        Assert.Equal(1, b.GetInt("LevelNo"));
        Assert.Contains("using the backup's value", Assert.Single(warnings));
        // No value was set since loading, so the load itself must have left the store with
        // something to save; otherwise the file would still say "eight".
        b.Flush();
        Assert.Contains("\"CoinValue\": 7", File.ReadAllText(FilePath));
        Assert.Contains("\"CoinValue\": 7", File.ReadAllText(FilePath + ".bak")); // the damaged file never became the backup
    }

    [Fact]
    public void Values_outside_their_range_are_brought_inside_on_load()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"CoinValue\": -5, \"SwordItem\": 99, \"LevelNo\": -100, \"GreenStone\": 5, \"Other\": -7}");
        // Both bounds are inclusive. CoinValue -5 and LevelNo -100 rise to 0 and SwordItem 99
        // drops to 5, giving the three warnings counted below; GreenStone sits exactly on its
        // upper bound 5 and passes without one.
        var ranges = new Dictionary<string, KeyRange>
        {
            ["CoinValue"] = new(0, int.MaxValue), ["SwordItem"] = new(0, 5), ["GreenStone"] = new(0, 5), ["LevelNo"] = new(0, 2),
        };
        var warnings = new List<string>();
        var s = new PreferenceStore(FilePath, warnings.Add, ranges);
        Assert.Equal(0, s.GetInt("CoinValue"));
        Assert.Equal(5, s.GetInt("SwordItem"));
        Assert.Equal(0, s.GetInt("LevelNo"));
        Assert.Equal(5, s.GetInt("GreenStone"));
        Assert.Equal(-7, s.GetInt("Other")); // a key without a range is kept as it is
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'SwordItem' is 99, outside 0..5; using 5"));
        s.Flush();
        // This store is given no ranges, so the 5 must have been saved by the flush and is not
        // clamped afresh from 99.
        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("SwordItem"));
    }

    [Fact]
    public void A_missing_file_is_restored_from_the_backup()
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("CoinValue", 4);
        a.Flush();
        a.SetInt("CoinValue", 5);
        a.Flush();
        // The deleted file held 5 and the backup holds the save before it, so one step of progress
        // is lost and 4 comes back.
        File.Delete(FilePath);
        var warnings = new List<string>();
        Assert.Equal(4, new PreferenceStore(FilePath, warnings.Add).GetInt("CoinValue"));
        Assert.Contains("restored from the backup", Assert.Single(warnings));
    }

    [Fact]
    public void A_read_only_file_gives_a_writable_backup_and_saves_go_on_working()
    {
        if (OperatingSystem.IsWindows()) return; // the mode bits below are POSIX
        var a = new PreferenceStore(FilePath);
        a.SetInt("k", 1);
        a.Flush();
        // Only the file loses its write bits. The folder keeps its own, and on POSIX that is what
        // decides whether an entry may be renamed or replaced.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var warnings = new List<string>();
        var b = new PreferenceStore(FilePath, warnings.Add);
        // The first save has to turn the read-only file into a backup and the later ones have to
        // replace that backup, so a single save would not cover both.
        for (int k = 2; k <= 4; k++) { b.SetInt("k", k); b.Flush(); }
        Assert.Empty(warnings);
        Assert.Null(b.Notice);
        Assert.Equal(4, new PreferenceStore(FilePath).GetInt("k"));
        Assert.True(File.GetUnixFileMode(FilePath + ".bak").HasFlag(UnixFileMode.UserWrite));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [ReadOnlyFolderFact]
    public void An_unwritable_folder_shows_one_notice_and_logs_once_until_saving_works_again()
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("CoinValue", 1);
        a.Flush();
        var warnings = new List<string>();
        var b = new PreferenceStore(FilePath, warnings.Add);
        Assert.Null(b.Notice);
        using (Lockdown.Folder(_dir))
        {
            // Three different values fail to save in a row, yet only one warning may be logged;
            // Notice carries the lasting state instead.
            for (int i = 2; i < 5; i++) { b.SetInt("CoinValue", i); b.Flush(); }
            Assert.Equal($"progress cannot be saved: no permission to write in {_dir}", b.Notice);
            Assert.Single(warnings);
            Assert.Equal(4, b.GetInt("CoinValue")); // play goes on from memory
        }
        // Nothing is set here, so the 4 reaches the disk only if the failed saves left it pending.
        // The first save that works also clears Notice.
        b.Flush();
        Assert.Null(b.Notice);
        Assert.Equal(4, new PreferenceStore(FilePath).GetInt("CoinValue"));
    }

    [ReadOnlyFolderFact]
    public void An_unwritable_folder_with_a_damaged_file_starts_with_defaults_and_the_notice_and_moves_nothing()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"CoinValue\": 5");
        using (Lockdown.Folder(_dir))
        {
            var warnings = new List<string>();
            var s = new PreferenceStore(FilePath, warnings.Add);
            Assert.Equal(0, s.GetInt("CoinValue"));
            Assert.StartsWith("progress cannot be saved: no permission to write in", s.Notice);
            s.SetInt("CoinValue", 2);
            s.Flush();
        }
        // The value 2 was set and flushed inside the lock, so the untouched text and the lone file
        // show that neither a save, a backup nor a move aside took place.
        Assert.Equal("{\"CoinValue\": 5", File.ReadAllText(FilePath));
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [UnreadableFileFact]
    public void A_file_that_cannot_be_read_is_neither_moved_nor_replaced()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"CoinValue\": 50}");
        // The folder stays writable, so a save could replace the file even though its contents
        // were never seen. The store has to hold back by itself, or the 50 would be lost.
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        try
        {
            var s = new PreferenceStore(FilePath);
            Assert.Equal(0, s.GetInt("CoinValue"));
            Assert.Equal($"progress cannot be saved: no permission to read {FilePath}", s.Notice);
            s.SetInt("CoinValue", 1);
            s.Flush();
        }
        finally { File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        // The finally block has restored the read permission this check needs.
        Assert.Equal("{\"CoinValue\": 50}", File.ReadAllText(FilePath));
        Assert.Single(Directory.GetFiles(_dir));
    }
}
