using Fivestone.Platform.Preferences;

namespace Fivestone.Platform.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fivestone-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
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
        Assert.Contains("\"k\": 1", File.ReadAllText(FilePath + ".bak"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"CoinValue\": 5")]        // truncated
    [InlineData("not json at all")]
    [InlineData("{\"CoinValue\": \"five\"}")] // wrong type
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_backup_is_used(string garbage)
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("CoinValue", 7);
        a.Flush();
        a.SetInt("CoinValue", 8);
        a.Flush(); // backup now holds 7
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
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void Writing_the_same_value_does_not_make_the_store_dirty()
    {
        var s = new PreferenceStore(FilePath);
        s.SetInt("CoinValue", 3);
        s.Flush();
        s.SetInt("CoinValue", 3);
        Assert.False(s.IsDirty);
    }
}
