/*
 * Tests the preference store: typed values in a JSON file that outlive the process, and recovery
 * when that file is damaged. Round-trip tests write through one PreferenceStore, dispose it and
 * read through another on the same PrefsPath. Damage tests put a bad file there first and pass its
 * bytes to AssertRecovered, which opens the store, checks that the file was moved aside unchanged,
 * and proves that saving works again. The last tests cover failed saves and writers on two
 * threads.
 */
using System.Text;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();
    private string PrefsPath => _dir.File("config/" + PreferenceStore.FileName);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// "00042" would lose its zeros if numeric-looking text were stored as a number.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "", "Guest", "a \"quoted\" {json} \\ value", "ünïcödé – 日本語 🎰", "line1\nline2\ttab", "00042",
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void String_survives_a_restart(string value)
    {
        using (var store = new PreferenceStore(PrefsPath))
        {
            store.SetString("k", value);
            store.Save();
        }
        using var reopened = new PreferenceStore(PrefsPath);
        Assert.True(reopened.HasKey("k"));
        Assert.Equal(value, reopened.GetString("k"));
        // An int read does not parse text, so even "00042" gives 0.
        Assert.Equal(0, reopened.GetInt("k"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Int_survives_a_restart_as_an_int(int value)
    {
        using (var store = new PreferenceStore(PrefsPath))
        {
            store.SetInt("n", value);
            store.Save();
        }
        using var reopened = new PreferenceStore(PrefsPath);
        Assert.Equal(value, reopened.GetInt("n"));
        // A string read of an int key gives its decimal text.
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), reopened.GetString("n"));
    }

    [Fact]
    public void Absent_keys_read_as_defaults()
    {
        using var store = new PreferenceStore(PrefsPath);
        Assert.Equal("", store.GetString("missing"));
        Assert.Null(store.GetStringOrNone("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.False(store.HasKey("missing"));
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void Numeric_text_stays_text_and_reads_as_zero_int()
    {
        using var store = new PreferenceStore(PrefsPath);
        store.SetString("walletcoins", "1500");
        Assert.Equal(0, store.GetInt("walletcoins"));
        // Setting the key again replaces its type along with its value, so the int 7 now reads as
        // the text "7".
        store.SetInt("walletcoins", 7);
        Assert.Equal("7", store.GetString("walletcoins"));
    }

    [Fact]
    public void Delete_one_and_delete_all_are_kept_after_save()
    {
        using (var store = new PreferenceStore(PrefsPath))
        {
            store.SetString("a", "1");
            store.SetInt("b", 2);
            store.SetString("c", "3");
            store.Save();
            store.DeleteKey("a");
            store.Save();
        }
        using (var store = new PreferenceStore(PrefsPath))
        {
            Assert.Equal(["b", "c"], store.Keys);
            store.DeleteAll();
            Assert.Empty(store.Keys);
            store.Save();
        }
        using var reopened = new PreferenceStore(PrefsPath);
        Assert.Empty(reopened.Keys);
    }

    [Fact]
    public void Dispose_saves_unsaved_changes()
    {
        // There is no Save call, so the write has to come from Dispose.
        using (var store = new PreferenceStore(PrefsPath)) store.SetInt("video", 1);
        using var reopened = new PreferenceStore(PrefsPath);
        Assert.Equal(1, reopened.GetInt("video"));
    }

    /// <summary>
    /// Several cases are valid JSON and fail on content. 4294967296 is 2 to the power 32, so a cast
    /// that kept the low 32 bits would quietly read it as 0; the entry must count as damage
    /// instead. One bad entry condemns the whole file.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "garbage", "this is not json" },
        { "empty", "" },
        { "array", "[1,2,3]" },
        { "no format", """{"values":{}}""" },
        { "unknown type", """{"format":1,"values":{"k":{"type":"float","value":1.5}}}""" },
        { "int out of range", """{"format":1,"values":{"k":{"type":"int","value":4294967296}}}""" },
        { "type and value disagree", """{"format":1,"values":{"k":{"type":"int","value":"12"}}}""" },
        { "type not text", """{"format":1,"values":{"k":{"type":5,"value":12}}}""" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_set_aside_and_the_store_starts_empty(string name, string content)
    {
        _ = name;
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);
        AssertRecovered(Encoding.UTF8.GetBytes(content));
    }

    [Fact]
    public void File_with_invalid_utf8_is_set_aside()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte. A lenient decoder
        // would put a replacement character there and accept the rest as valid JSON, so the store
        // has to decode strictly.
        byte[] content = [.. Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"k\":{\"type\":\"string\",\"value\":\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}}}")];
        File.WriteAllBytes(PrefsPath, content);
        AssertRecovered(content);
    }

    [Fact]
    public void Truncated_file_is_set_aside_and_the_store_starts_empty()
    {
        using (var store = new PreferenceStore(PrefsPath))
        {
            for (var i = 0; i < 20; i++) store.SetString($"key{i}", new string('x', 40));
            store.Save();
        }
        var whole = File.ReadAllBytes(PrefsPath);
        // Half of the file ends inside the JSON, as an interrupted write would leave it.
        var half = whole[..(whole.Length / 2)];
        File.WriteAllBytes(PrefsPath, half);
        AssertRecovered(half);
    }

    /// <summary>
    /// Expects the damaged file to be at PrefsPath already, with original as its exact bytes.
    /// Opening the store is what triggers the recovery, and the fixed clock gives the name to look
    /// for: 19:30:05.123 UTC becomes 193005123Z after the date.
    /// </summary>
    private void AssertRecovered(byte[] original)
    {
        var time = new FixedTime(new DateTimeOffset(2026, 12, 22, 19, 30, 5, 123, TimeSpan.Zero));
        using var store = new PreferenceStore(PrefsPath, time);
        Assert.Empty(store.Keys);

        var aside = PrefsPath + ".corrupt-20261222T193005123Z";
        Assert.True(File.Exists(aside), "the damaged file is kept under a new name");
        Assert.Equal(original, File.ReadAllBytes(aside));
        // The file was moved, not copied, and no empty one is written in its place before the
        // first save.
        Assert.False(File.Exists(PrefsPath));
        Assert.Contains(_log.Sink.Messages, m => m.Contains(PrefsPath, StringComparison.Ordinal) && m.Contains("set aside", StringComparison.Ordinal));

        store.SetString("loginAs", "Guest");
        store.Save();
        using var reopened = new PreferenceStore(PrefsPath, time);
        Assert.Equal("Guest", reopened.GetString("loginAs"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_instant_does_not_overwrite_the_first()
    {
        // Both recoveries see the same instant and so want the same name; the second has to pick
        // another, or "first" would be lost.
        var time = new FixedTime(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, "first");
        using (new PreferenceStore(PrefsPath, time)) { }
        File.WriteAllText(PrefsPath, "second");
        using (new PreferenceStore(PrefsPath, time)) { }
        var aside = Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!, "*.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], aside);
    }

    [Fact]
    public void Save_is_atomic_and_private()
    {
        using var store = new PreferenceStore(PrefsPath);
        for (var round = 0; round < 5; round++)
        {
            store.SetInt("round", round);
            store.Save();
        }
        var directory = Path.GetDirectoryName(PrefsPath)!;
        // Any temporary file left by one of the five saves would show up in this list.
        Assert.Equal([PrefsPath], Directory.GetFiles(directory));
        Assert.Equal(Modes.UserOnlyFile, Modes.Of(PrefsPath));
        Assert.Equal(Modes.UserOnlyDirectory, Modes.Of(directory));
    }

    [Fact]
    public void A_refused_save_keeps_the_values_for_the_next_one()
    {
        // A directory where the file should be makes the rename fail, for root as for anyone.
        Directory.CreateDirectory(PrefsPath);
        using var store = new PreferenceStore(PrefsPath);
        store.SetString("Email", "a@b.c");
        // The failure is reported by the return value, not by an exception.
        Assert.False(store.Save());
        Assert.True(_log.Sink.Contains($"Preferences could not be saved to {PrefsPath}"));
        // GetFiles leaves out directories, so the one at PrefsPath does not count, while a
        // leftover temporary file would.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!));

        Directory.Delete(PrefsPath);
        // Nothing was set since the refused save, so the store must still regard the value as
        // unsaved.
        Assert.True(store.Save());
        using var reopened = new PreferenceStore(PrefsPath);
        Assert.Equal("a@b.c", reopened.GetString("Email"));
    }

    [Fact]
    public async Task Writes_from_two_threads_are_all_kept()
    {
        using (var store = new PreferenceStore(PrefsPath))
        {
            var writers = Enumerable.Range(0, 2).Select(t => Task.Run(() =>
            {
                for (var i = 0; i < 500; i++)
                {
                    store.SetInt($"t{t}-{i}", i);
                    // Runs at i = 0, 100, 200, 300 and 400, so one thread saves while the other
                    // may be adding keys.
                    if (i % 100 == 0) store.Save();
                }
            })).ToArray();
            await Await.Within(Task.WhenAll(writers), 20);
            store.Save();
        }
        using var reopened = new PreferenceStore(PrefsPath);
        // 2 threads with 500 keys each, none shared, make 1000.
        Assert.Equal(1000, reopened.Keys.Count);
        Assert.Equal(499, reopened.GetInt("t1-499"));
    }
}
