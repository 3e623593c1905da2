/*
 * Tests the store that keeps ints, floats and strings in a JSON file, mostly by setting values,
 * flushing and opening the same path again to see what reached the disk. Setters change memory
 * only; Flush writes a temporary file and renames it over the real one, so a failed write leaves
 * the earlier file intact. Opening tolerates a missing or damaged file: damaged content is copied
 * aside with one warning, and readable values are kept where the JSON as a whole can be parsed.
 * The fixture supplies the folder and captures log lines, which lets the tests check that normal
 * use stays silent.
 */
using System.Text.Json;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Services;

[Collection(ProcessState.Name)]
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly ServiceFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The "save" subfolder isn't created here, so tests that plant a file make it first, while the
    /// others rely on Flush to create it.
    /// </summary>
    private string StorePath => fx.PathOf("save", KeyValueStore.DefaultFileName);

    [Fact]
    public void Values_survive_reopening()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("FirstRun", 1);
        store.SetInt("MaxLevel", int.MinValue);
        store.SetFloat("Volume", 0.1f);
        // JSON numbers can't express NaN or the infinities, so these two check that the store has
        // some other way to write them.
        store.SetFloat("Odd", float.NaN);
        store.SetFloat("Far", float.NegativeInfinity);
        store.SetString("SteeringType", "Arrow");
        // Quotes, a line break, a backslash and non-ASCII letters must come back unchanged after
        // JSON escaping.
        store.SetString("Name", "\"Grúa\"\n\\ 起重机");
        store.SetString("Empty", "");
        store.SetInt("Gone", 5);
        // Deleted before the first flush, so the key must not reach the file.
        store.DeleteKey("Gone");
        Assert.True(store.Flush());
        Assert.False(store.HasUnsavedChanges);

        var again = KeyValueStore.Open(StorePath);
        Assert.Equal(1, again.GetInt("FirstRun"));
        Assert.Equal(int.MinValue, again.GetInt("MaxLevel"));
        Assert.Equal(0.1f, again.GetFloat("Volume"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("Far"));
        Assert.Equal("Arrow", again.GetString("SteeringType"));
        Assert.Equal("\"Grúa\"\n\\ 起重机", again.GetString("Name"));
        // An empty string is a stored value. GetString returns "" for an absent key as well, so
        // only HasKey can tell the two apart.
        Assert.True(again.HasKey("Empty"));
        Assert.False(again.HasKey("Gone"));
        Assert.Empty(fx.LogLines.Lines);
    }

    [Fact]
    public void Each_key_holds_one_kind_and_other_kinds_read_as_defaults()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetString("CurrentLevel", "3");
        // The text "3" isn't converted to a number: reading another kind gives the default, as if
        // the key were absent.
        Assert.Equal(0, store.GetInt("CurrentLevel"));
        Assert.Equal(7, store.GetInt("CurrentLevel", 7));
        Assert.Equal(0f, store.GetFloat("CurrentLevel"));

        store.SetInt("CurrentLevel", 3);
        // Setting the int removed the string under the same key, so a key never has two kinds at
        // once.
        Assert.Equal("", store.GetString("CurrentLevel"));
        Assert.Equal(3, store.GetInt("CurrentLevel"));
        Assert.True(store.Flush());
        Assert.Equal(3, KeyValueStore.Open(StorePath).GetInt("CurrentLevel"));
        // Checked after reopening as well, because a string left in its own section of the file
        // would come back here.
        Assert.Equal("", KeyValueStore.Open(StorePath).GetString("CurrentLevel"));
    }

    [Fact]
    public void Missing_file_is_an_empty_store_and_nothing_is_written_until_asked()
    {
        var store = KeyValueStore.Open(StorePath);

        Assert.False(store.HasKey("FirstRun"));
        Assert.Equal(0, store.GetInt("MaxLevel"));
        Assert.Equal("", store.GetString("SteeringType"));
        Assert.Equal(2.5f, store.GetFloat("Volume", 2.5f));
        // A missing file is normal on a first start, so it isn't logged.
        Assert.Empty(fx.LogLines.Lines);
        // Neither opening nor reading creates the folder; only a flush does.
        Assert.False(Directory.Exists(Path.GetDirectoryName(StorePath)));
    }

    [Fact]
    public void Delete_all_is_saved()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.Flush();

        store.DeleteAll();
        // Clearing counts as a change even though no values remain. Otherwise the next flush could
        // skip the write and the old values would return on reopening.
        Assert.True(store.HasUnsavedChanges);
        Assert.True(store.Flush());

        var again = KeyValueStore.Open(StorePath);
        Assert.False(again.HasKey("a"));
        Assert.False(again.HasKey("b"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\": {\"FirstRun\": 1")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    public void Damaged_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        // The four cases are an empty file, JSON cut off in the middle, plain text, and valid JSON
        // whose root is an array instead of an object.
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, content);

        var store = KeyValueStore.Open(StorePath);

        // In the cut-off case FirstRun stands before the break, yet it isn't rescued: a file that
        // doesn't parse as a whole gives no values.
        Assert.False(store.HasKey("FirstRun"));
        Assert.False(store.HasKey("MaxLevel"));
        Assert.Equal(0, store.GetInt("MaxLevel"));
        Assert.Equal("", store.GetString("SteeringType"));
        // The damaged file was moved, not copied, so its old name is free for the next flush.
        Assert.False(File.Exists(StorePath));
        var aside = AssertSetAside(content).Aside;

        // The game goes on and saves over the damaged file's old name; the copy set aside stays.
        store.SetInt("FirstRun", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, KeyValueStore.Open(StorePath).GetInt("FirstRun"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>The one copy of the damaged file set aside, holding what the file held, and the one warning that names both.</summary>
    private (string Aside, string Warning) AssertSetAside(string content)
    {
        // The name of the copy has a varying ending, hence the wildcard; Single also fails if more
        // than one copy was made.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, KeyValueStore.DefaultFileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // Counts warnings since the test began, so a caller must use this before causing any
        // further ones.
        var warning = Assert.Single(fx.Lines(LogLevel.Warning));
        Assert.Contains(StorePath, warning.Message);
        Assert.Contains(aside, warning.Message);
        return (aside, warning.Message);
    }

    /// <summary>A file of which some values cannot be read keeps the others, on disk too, and a copy of it is set aside.</summary>
    [Theory]
    [InlineData("{\"ints\": {\"FirstRun\": 3, \"MaxLevel\": \"4\"}, \"strings\": {\"SteeringType\": \"Wheel\"}}", "MaxLevel")]
    [InlineData("{\"ints\": {\"FirstRun\": 3, \"MaxLevel\": 1.5}, \"strings\": {\"SteeringType\": \"Wheel\"}}", "MaxLevel")]
    [InlineData("{\"ints\": {\"FirstRun\": 3, \"MaxLevel\": 99999999999}, \"strings\": {\"SteeringType\": \"Wheel\"}}", "MaxLevel")]
    [InlineData("{\"ints\": {\"FirstRun\": 3}, \"floats\": {\"Volume\": true}, \"strings\": {\"SteeringType\": \"Wheel\"}}", "Volume")]
    [InlineData("{\"ints\": {\"FirstRun\": 3}, \"strings\": {\"SteeringType\": \"Wheel\", \"Name\": null}}", "Name")]
    [InlineData("{\"ints\": {\"FirstRun\": 3}, \"floats\": [1], \"strings\": {\"SteeringType\": \"Wheel\"}}", "floats")]
    public void Unreadable_values_are_left_out_and_the_rest_is_kept(string content, string bad)
    {
        // Each case spoils one thing: an int given as text, as a fraction or beyond 32 bits, a
        // float given as a boolean, a null string, or a whole section that is an array. FirstRun
        // and SteeringType stay readable throughout.
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, content);

        var store = KeyValueStore.Open(StorePath);

        Assert.Equal(3, store.GetInt("FirstRun"));
        Assert.Equal("Wheel", store.GetString("SteeringType"));
        Assert.False(store.HasKey(bad));
        // The warning names the bad key in quotes, or the section when the section itself has the
        // wrong shape.
        Assert.Contains($"\"{bad}\"", AssertSetAside(content).Warning);

        // The readable values are on the disk at once, without the bad one.
        var again = KeyValueStore.Open(StorePath);
        // No flush was called, so these values are on disk only because opening the store rewrote
        // the file.
        Assert.Equal(3, again.GetInt("FirstRun"));
        Assert.Equal("Wheel", again.GetString("SteeringType"));
        Assert.False(again.HasKey(bad));
        // Still the single warning from the first opening: the rewritten file now reads without
        // complaint.
        Assert.Single(fx.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Second_damaged_file_does_not_replace_the_first_one_set_aside()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, "first");
        // Opened only for its side effect of moving the damaged file aside, which frees the name
        // for the second one.
        KeyValueStore.Open(StorePath);
        File.WriteAllText(StorePath, "second");
        KeyValueStore.Open(StorePath);

        // The two openings follow each other closely, so the names must differ even then. The
        // contents are sorted because the file system promises no order.
        var aside = Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "*.damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], aside);
    }

    [Fact]
    public void Unknown_sections_and_a_byte_order_mark_are_accepted()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        // UTF8Encoding(true) puts the byte order mark in front. The unknown "version" and "later"
        // entries must be skipped without marking the file as damaged.
        File.WriteAllText(StorePath, "{\"version\": 1, \"later\": [true], \"ints\": {\"MaxLevel\": 4}}", new System.Text.UTF8Encoding(true));

        Assert.Equal(4, KeyValueStore.Open(StorePath).GetInt("MaxLevel"));
        Assert.Empty(fx.LogLines.Lines);
    }

    [Fact]
    public void Unwritable_folder_logs_an_error_and_keeps_the_values_in_memory()
    {
        var path = Path.Combine(fx.UnwritableFolder(), KeyValueStore.DefaultFileName);
        var store = KeyValueStore.Open(path);
        store.SetInt("MaxLevel", 4);

        // The failure is reported through the return value and the log, not by an exception.
        Assert.False(store.Flush());

        Assert.Equal(4, store.GetInt("MaxLevel"));
        // The changes stay marked as unsaved, so a later flush will try to write them again.
        Assert.True(store.HasUnsavedChanges);
        var error = Assert.Single(fx.Lines(LogLevel.Error));
        Assert.Contains(path, error.Message);

        // Each attempt is reported, and none of them throws.
        Assert.False(store.Flush());
        Assert.Equal(2, fx.Lines(LogLevel.Error).Count());
    }

    [Fact]
    public void Failed_rename_leaves_no_temporary_file_and_the_next_flush_tries_again()
    {
        // A folder in the place of the file: the temporary file is written, the rename over it fails.
        Directory.CreateDirectory(StorePath);
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("MaxLevel", 4);

        // The temporary file is removed after the failed rename, so failures don't leave stray
        // files beside the store.
        Assert.False(store.Flush());
        Assert.False(File.Exists(store.TempFilePath));
        Assert.Single(fx.Lines(LogLevel.Error));

        // With the obstacle gone, the same store object succeeds without the value being set
        // again.
        Directory.Delete(StorePath);
        Assert.True(store.Flush());
        Assert.Equal(4, KeyValueStore.Open(StorePath).GetInt("MaxLevel"));
    }

    [Fact]
    public void Flush_leaves_only_the_store_file_and_it_is_plain_JSON()
    {
        var store = KeyValueStore.Open(StorePath);
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("CurrentLevel", i);
            Assert.True(store.Flush());
        }

        // Five flushes replace the same file, leaving neither temporary files nor backups in the
        // folder.
        Assert.Equal([StorePath], Directory.GetFileSystemEntries(Path.GetDirectoryName(StorePath)!));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        // Values are grouped by kind in the file, ints under "ints". The last of the values 0 to 4
        // is the one that remains.
        Assert.Equal(4, doc.RootElement.GetProperty("ints").GetProperty("CurrentLevel").GetInt32());
    }

    [Fact]
    public void Write_that_fails_half_way_leaves_the_previous_file_whole()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("MaxLevel", 3);
        store.Flush();
        // Raw bytes are kept for the comparison, so even a rewrite with equal values but other
        // formatting would be noticed.
        var before = File.ReadAllBytes(StorePath);

        store.SetInt("MaxLevel", 4);
        // This hook runs once the temporary file is written and before it replaces the real one,
        // so throwing here imitates a failure between the two steps.
        store.AfterTempWritten = () => throw new IOException("disk went away");
        Assert.False(store.Flush());

        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(store.TempFilePath));
        Assert.Contains("disk went away", Assert.Single(fx.Lines(LogLevel.Error)).Message);
        // Memory keeps the new value 4 while the disk still holds 3.
        Assert.Equal(4, store.GetInt("MaxLevel"));
    }

    [Fact]
    public void Write_interrupted_before_the_rename_leaves_the_previous_file_in_use()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("MaxLevel", 3);
        store.Flush();
        // What a crash half-way through the next write leaves behind: a partial temporary file.
        File.WriteAllText(store.TempFilePath, "{\"ints\": {\"MaxLevel\": 4");

        // Opening reads only the real file, so the partial temporary one is neither used nor
        // reported as damage.
        var reopened = KeyValueStore.Open(StorePath);
        Assert.Equal(3, reopened.GetInt("MaxLevel"));
        Assert.Empty(fx.LogLines.Lines);

        reopened.SetInt("MaxLevel", 4);
        // The flush has to cope with a temporary file already in its way: it overwrites the
        // leftover, and the rename then removes it.
        Assert.True(reopened.Flush());
        Assert.False(File.Exists(reopened.TempFilePath));
        Assert.Equal(4, KeyValueStore.Open(StorePath).GetInt("MaxLevel"));
    }

    [Fact]
    public void Default_store_lives_in_the_data_folder()
    {
        // Set before Default is first used in this test, because the store takes its path from the
        // data folder.
        DataPaths.Override = fx.PathOf("data");

        var store = KeyValueStore.Default;
        store.SetString("SteeringType", "Wheel");
        Assert.True(store.Flush());

        // Callers share one instance, so a value set in one place is seen elsewhere without a
        // flush.
        Assert.Same(store, KeyValueStore.Default);
        Assert.Equal(fx.PathOf("data", KeyValueStore.DefaultFileName), store.FilePath);
        // Open makes a separate store from the file, which shows that the value reached the disk
        // and not just the shared instance.
        Assert.Equal("Wheel", KeyValueStore.Open(store.FilePath).GetString("SteeringType"));
    }
}
