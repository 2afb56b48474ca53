/*
 * Exercises a key-value store kept in a JSON file, mostly by saving through one LocalStore and
 * reading back through a second one on the same path, so that values must have gone through the
 * disk. xUnit builds a new instance of the class for each test and theory row, which gives every
 * case its own temporary directory. The shared logger collects its lines in a list, where the
 * tests look for warnings or for silence.
 */
using Dicemoor.Engine.Logging;
using Dicemoor.Engine.Storage;

namespace Dicemoor.Engine.Tests;

public sealed class LocalStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dicemoor-store-").FullName;
    private readonly Logger _log = new() { WriteToConsole = false };
    private readonly List<LogLine> _lines = [];

    /// <summary>
    /// Subscribed before a test creates its store, because the store already reads the file, and
    /// may warn, while it is being constructed.
    /// </summary>
    public LocalStoreTests() => _log.LineWritten += _lines.Add;

    private string StorePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_save_and_reload_and_keys_can_be_deleted()
    {
        var store = new LocalStore(StorePath, _log);
        store.SetInt("Coins", 1200);
        store.SetString("LoggedType", "Guest");
        store.SetString("Name", "Ann \"quoted\" ☺");
        store.SetInt("Sound", 1);
        store.DeleteKey("Sound");
        store.Save();

        var again = new LocalStore(StorePath, _log);
        Assert.Equal(1200, again.GetInt("Coins"));
        Assert.Equal("Guest", again.GetString("LoggedType"));
        Assert.Equal("Ann \"quoted\" ☺", again.GetString("Name"));
        Assert.False(again.HasKey("Sound"));
        Assert.Equal(7, again.GetInt("Missing", 7));

        again.DeleteAll();
        again.Save();
        Assert.Empty(new LocalStore(StorePath, _log).Keys);
    }

    [Fact]
    public void A_file_saved_by_an_earlier_version_loads_and_is_written_back_byte_for_byte()
    {
        const string earlier = """{"Ints":{"Coins":1200,"Sound":0},"Texts":{"LoggedType":"Guest","Name":"Ann \u0022quoted\u0022 \u263A"}}""";
        File.WriteAllText(StorePath, earlier);

        var store = new LocalStore(StorePath, _log);
        Assert.Equal(1200, store.GetInt("Coins"));
        Assert.Equal("Ann \"quoted\" ☺", store.GetString("Name"));
        store.Save();
        Assert.Equal(earlier, File.ReadAllText(StorePath));
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_at_a_time()
    {
        var store = new LocalStore(_log);
        store.SetInt("K", 3);
        store.SetString("K", "three");
        // Setting the string removed the integer 3, so the read falls back to the default of 0.
        Assert.Equal(0, store.GetInt("K"));
        Assert.Equal("three", store.GetString("K"));
    }

    [Fact]
    public void A_crash_mid_save_leaves_the_previous_file_intact()
    {
        var store = new LocalStore(StorePath, _log);
        store.SetInt("Coins", 500);
        store.Save();
        // A save that died after writing part of its temporary file.
        File.WriteAllText(StorePath + ".tmp", "{\"Ints\":{\"Coins\":99");

        var reloaded = new LocalStore(StorePath, _log);
        Assert.Equal(500, reloaded.GetInt("Coins"));
        reloaded.SetInt("Coins", 700);
        reloaded.Save();
        Assert.Equal(700, new LocalStore(StorePath, _log).GetInt("Coins"));
        // The leftover temporary file must neither be read on load nor block the next save, which
        // leaves none behind.
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    /// <summary>
    /// The rows cover broken syntax, a file of zero length, and three texts that are valid JSON but
    /// have the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Ints\":{\"Coins\":\"many\"}}")]
    public void A_corrupt_file_starts_empty_with_a_warning_and_is_kept_aside(string content)
    {
        File.WriteAllText(StorePath, content);
        var store = new LocalStore(StorePath, _log);

        Assert.Empty(store.Keys);
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Local store unreadable"));
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));
        store.SetInt("Coins", 1);
        store.Save();
        Assert.Equal(1, new LocalStore(StorePath, _log).GetInt("Coins"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_warnings()
    {
        // The "nested" directory does not exist yet: loading must tolerate that, and saving must
        // create it.
        var store = new LocalStore(Path.Combine(_dir, "nested", "none.json"), _log);
        Assert.Empty(store.Keys);
        Assert.Empty(_lines);
        store.SetString("a", "b");
        store.Save();
        Assert.True(File.Exists(Path.Combine(_dir, "nested", "none.json")));
    }
}
