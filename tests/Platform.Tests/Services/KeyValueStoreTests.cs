/*
 * Exercises the key-value store that keeps integers and texts under string keys in one preferences
 * file. One test goes through two engines in turn on the same home folder; the others build a
 * KeyValueStore directly on PrefsFile, and the damage tests write that file by hand first. What
 * was stored is checked by opening a second store on the same path, so the values must really have
 * passed through the disk. Dispose removes the folder after each test.
 */
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Services;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder or the preferences file in it.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-kv-test-").FullName;

    private string PrefsFile => PlatformPaths.UnderHome(_home).PreferencesFile;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void Keys_survive_a_restart_of_the_game()
    {
        using (var first = new TestHost(home: _home))
        {
            first.Engine.KeyValues.SetInt("Cash", 1500);
            first.Engine.KeyValues.SetString("accountusername", "rail fan ✓");
            // A null text is stored as a key that exists with the empty text, which is why HasKey
            // is true further down.
            first.Engine.KeyValues.SetString("train", null);
            first.Engine.KeyValues.SetInt("Language", 2);
            // One key holds one kind of value: writing the text drops the integer 2 stored just
            // before, so GetInt returns 0 after the restart.
            first.Engine.KeyValues.SetString("Language", "hi");
        }

        // Nothing calls Save here, so the values must be written when the first host is disposed.
        // The second host must therefore open only after that block has ended.
        using var second = new TestHost(home: _home);
        var keys = second.Engine.KeyValues;
        Assert.Equal(1500, keys.GetInt("Cash"));
        Assert.Equal("rail fan ✓", keys.GetString("accountusername"));
        Assert.True(keys.HasKey("train"));
        Assert.Equal(string.Empty, keys.GetString("train"));
        Assert.Equal("hi", keys.GetString("Language"));
        Assert.Equal(0, keys.GetInt("Language"));
    }

    [Fact]
    public void Absent_keys_read_as_zero_and_the_empty_text()
    {
        var store = new KeyValueStore(PrefsFile);
        Assert.Equal(0, store.GetInt("QEL_Loader"));
        Assert.Equal(string.Empty, store.GetString("mail_id"));
        Assert.False(store.HasKey("QEL_Loader"));

        store.SetInt("gone", 3);
        store.DeleteKey("gone");
        Assert.Equal(0, store.GetInt("gone"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var store = new KeyValueStore(PrefsFile);
        store.SetInt("Cash", 1);
        store.Save();
        store.SetInt("Cash", 2);
        store.Save();

        // The listing covers the whole home folder, so a leftover temporary file under whatever
        // name would fail the comparison.
        Assert.Equal([Path.GetFileName(PrefsFile)], Directory.GetFiles(_home).Select(Path.GetFileName));
        Assert.Equal(2, new KeyValueStore(PrefsFile).GetInt("Cash"));
    }

    /// <summary>
    /// The cases are JSON that breaks off, an empty file, and two well-formed documents whose root
    /// is not an object. Valid syntax alone is therefore not enough for a file to be accepted.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"Cash\": 5 ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a text\"")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_game_starts_without_keys(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var log = new CapturingLogSink();

        var store = new KeyValueStore(PrefsFile, new EngineLog(log));

        Assert.Equal(0, store.GetInt("Cash"));
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".damaged"));
        Assert.Contains(PrefsFile, Assert.Single(log.Messages(LogLevel.Warning)), StringComparison.Ordinal);
        // The damaged file has been moved away, so the store can write a new one under the same
        // name.
        store.SetInt("Cash", 9);
        store.Save();
        Assert.Equal(9, new KeyValueStore(PrefsFile).GetInt("Cash"));
    }

    [Fact]
    public void The_warning_about_a_damaged_file_quotes_nothing_of_a_saved_password()
    {
        // The parser stops at the password's first letter and would name it.
        File.WriteAllText(PrefsFile, """{ "strings": { "pass_id": hunter2 } }""");
        var log = new CapturingLogSink();

        _ = new KeyValueStore(PrefsFile, new EngineLog(log));

        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        // Counting from 1, the h of hunter2 is byte 27 of the line. The position is enough to find
        // the damage without quoting the value.
        Assert.Contains("line 1, byte 27", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("'h'", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Values_of_the_wrong_kind_in_a_readable_file_are_ignored()
    {
        // Each section has one entry of the wrong kind beside a good one, so a bad entry must be
        // skipped alone and not take its section with it.
        File.WriteAllText(PrefsFile, """{ "ints": { "Cash": "lots", "train": 3 }, "strings": { "user_id": 7, "pass_id": "x" } }""");

        var store = new KeyValueStore(PrefsFile);

        Assert.False(store.HasKey("Cash"));
        Assert.Equal(3, store.GetInt("train"));
        Assert.False(store.HasKey("user_id"));
        Assert.Equal("x", store.GetString("pass_id"));
    }
}
