/*
 * Compares two ways of doing the same work in SaveFile: serializing into kept buffers against
 * JsonSerializer, and the quick IsClean check against a full Read. The last two tests go through
 * PreferenceStore as well, to see how it recovers from damage and how little a repeated save
 * allocates. Files are written as raw bytes where an exact encoding matters.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Fivestone.Platform.Preferences;

namespace Fivestone.Platform.Tests.Core;

/// <summary>
/// A save writes through buffers it keeps (one a second while coins come in), so it must write what the
/// serializer wrote and judge the file it replaces exactly as reading it would.
/// </summary>
public sealed class SaveFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fivestone-savefile-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is made up front because tests write into it directly, which also lets Dispose
    /// delete it without looking first.
    /// </summary>
    public SaveFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<Dictionary<string, int>> ValueSets() => new()
    {
        new Dictionary<string, int>(),
        new Dictionary<string, int> { ["CoinValue"] = 1234, ["LevelNo"] = 3, ["SwordItem"] = 5, ["Zero"] = 0 },
        new Dictionary<string, int> { ["min"] = int.MinValue, ["max"] = int.MaxValue, ["neg"] = -7 },
        new Dictionary<string, int> { ["quote\"back\\slash"] = 1, ["<tag>&+'"] = 2, ["Ünïcödé ✓"] = 3, ["tab\tnew\nline"] = 4 },
    };

    [Theory]
    [MemberData(nameof(ValueSets))]
    public void A_save_writes_the_bytes_the_serializer_wrote(Dictionary<string, int> values)
    {
        // Ordinal order fixes the sequence of the keys whatever order the row lists them in, so
        // the two outputs can be compared byte for byte.
        var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
        var serializer = JsonSerializer.SerializeToUtf8Bytes(sorted.ToDictionary(), new JsonSerializerOptions { WriteIndented = true });
        Assert.Equal(serializer, SaveFile.Serialize(sorted));
        // Sixteen bytes are too few for the long key written first, so the buffer has to grow
        // during the test.
        var buffer = new ArrayBufferWriter<byte>(16);
        Utf8JsonWriter? writer = null;
        // Twice through the same buffer and writer: the second save must not carry anything of the first.
        SaveFile.Serialize(new SortedDictionary<string, int> { ["a much longer key than any other"] = 99999 }, buffer, ref writer);
        Assert.Equal(serializer, SaveFile.Serialize(sorted, buffer, ref writer).ToArray());
    }

    /// <summary>
    /// The rows carry no verdict of their own, since Read supplies it. They mix byte order marks,
    /// comments, trailing commas, whole numbers in odd notation, duplicate keys, wrong types,
    /// cut-off text and trailing content, where two parsers could easily disagree.
    /// </summary>
    public static TheoryData<string> Files() => new()
    {
        """{"CoinValue": 12, "LevelNo": 2}""",
        "\uFEFF{\"a\": 1}",
        "{\"a\": 1, /* note */ \"b\": 2, // more\n}",
        """{"a": 3.0, "b": 1e3, "c": -0.0, "d": 1e400}""",
        """{"a": 1.5}""",
        """{"a": "7"}""",
        """{"a": {"b": 1}}""",
        """{"a": [1]}""",
        """{"a": null, "b": 1}""",
        """{"a": 1, "a": 2}""",
        """{"a": 1, "a": "x"}""",
        """{}""",
        """[1, 2]""",
        "7",
        "",
        "{\"a\": 1",
        """{"a": 1} trailing""",
        """{"a": 1}{"b": 2}""",
        "garbage",
        """{"a": 99999999999999999999}""",
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_file_a_save_replaces_is_judged_clean_exactly_as_reading_it_judges_it(string text)
    {
        var path = Path.Combine(_dir, "prefs.json");
        // GetBytes adds no byte order mark, so only the row that spells one out starts with it.
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        // Passed by ref because four bytes are too few for nearly all rows and a larger array must
        // be handed back. That array may be longer than the file, hence the separate length.
        var buffer = new byte[4];
        Assert.Equal(SaveFile.Read(path).Clean, SaveFile.IsClean(path, ref buffer, out int length));
        Assert.Equal(File.ReadAllBytes(path), buffer.AsSpan(0, length).ToArray());
    }

    [Fact]
    public void A_key_that_is_not_utf8_is_damage_the_file_is_moved_aside_and_the_backup_used()
    {
        var path = Path.Combine(_dir, "prefs.json");
        // The bytes 0xFF and 0xFE cannot occur in UTF-8, and a C# string could not carry them
        // through an encoder unchanged, so the key is put together from bytes.
        File.WriteAllBytes(path, [.. "{\""u8, 0xFF, 0xFE, .. "\": 1}"u8]);
        File.WriteAllText(path + ".bak", """{"CoinValue": 40}""");
        var buffer = Array.Empty<byte>();
        Assert.False(SaveFile.IsClean(path, ref buffer, out _));
        Assert.Equal(SaveFileState.Damaged, SaveFile.Read(path).State);

        var warnings = new List<string>();
        // Neither check above moves the file; the store does so when it loads, which is why the
        // copies are counted only afterwards.
        var store = new PreferenceStore(path, warnings.Add);
        Assert.Equal(40, store.GetInt("CoinValue"));
        Assert.Contains(warnings, w => w.Contains("moved to", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_save_keeps_the_old_file_as_the_backup_and_makes_almost_no_garbage()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var store = new PreferenceStore(path);
        foreach (var key in new[] { "LevelNo", "HealthItem", "SwordItem", "BlueStone" }) store.SetInt(key, 2);
        store.SetInt("CoinValue", 1);
        // This flush creates the file and the next one the first backup, so these one-time costs
        // fall outside the measurement.
        store.Flush();
        store.SetInt("CoinValue", 2);
        store.Flush();
        long bytes = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                // Each value differs from the last, so no flush is skipped as unchanged. The
                // values run from 3 to 32 (3 + 2 * 10 + 9), which leaves 32 in the file and 31 in
                // the backup.
                store.SetInt("CoinValue", 3 + window * 10 + i);
                store.Flush();
            }
            // The smallest window counts, so a stray allocation by the runtime in one of them does
            // not fail the test.
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(32, new PreferenceStore(path).GetInt("CoinValue"));
        Assert.Equal(31, SaveFile.Read(path + ".bak").Values["CoinValue"]);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(File.Exists(path + ".bak.tmp"));
        // What is left is the file system's own: handles and paths (about 0.5 KB a save, from 11.7 KB).
        Assert.True(bytes < 10 * 1024, $"{bytes / 10} B a save");
    }
}
