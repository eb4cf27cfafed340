/*
 * Tests that preferences survive restarts, crashes, damaged files and several writers on one
 * folder. Most tests go through the static Preferences of a runtime: they prepare files in the
 * persistent folder, call Start, which loads the store, and then check values, log lines and what
 * is left on disk. A second Start ends the first runtime, which saves, and reads everything
 * afresh. The last two tests use PreferenceStore directly, one to play several processes at once
 * and one to compare the written text.
 */
namespace Engine.Tests.IO;

public sealed class PreferencesTests : IDisposable
{
    private readonly IoFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Has to name the same file the runtime uses, or the tests would prepare and inspect one that
    /// nobody reads.
    /// </summary>
    private string StoreFile => Path.Combine(_f.PersistentPath, "preferences.json");

    [Fact]
    public void Values_survive_a_new_runtime_with_kinds_and_defaults()
    {
        _f.Start();
        Preferences.SetInt("contentsLanguage", 40);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "小明 \"quoted\"");
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Preferences.Save();

        // From here on the values come from disk, as the runtime that set them has ended.
        _f.Start();

        Assert.Equal(40, Preferences.GetInt("contentsLanguage"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("小明 \"quoted\"", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.True(Preferences.HasKey("volume"));
        Assert.Equal(7, Preferences.GetInt("volume", 7)); // another kind reads as the default
        Assert.Equal("none", Preferences.GetString("missing", "none"));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Crash_between_temporary_write_and_replace_keeps_the_old_store()
    {
        _f.Start();
        Preferences.SetInt("level", 3);
        Preferences.Save();
        var saved = File.ReadAllText(StoreFile);
        // The second save puts 4 on disk, but the older text with 3 is written back below, so
        // reading 3 at the end shows that the temporary file was not used.
        Preferences.SetInt("level", 4);
        Preferences.Save();
        // As if the process died after writing the temporary file, before moving it in place.
        File.Move(StoreFile, StoreFile + ".tmp", overwrite: true);
        File.WriteAllText(StoreFile, saved);
        File.WriteAllText(StoreFile + ".tmp", "{\"ints\":{\"lev"); // and the temporary file half written

        _f.Start();

        Assert.Equal(3, Preferences.GetInt("level"));
        Assert.Empty(_f.Errors);
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    /// <summary>
    /// In order: text cut off, a root that is no object, a value of the wrong type, a key twice in
    /// a section, a section twice, one key under two kinds, a number beyond the float range (which
    /// ends near 3.4e38), and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"a\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("{\"ints\": {\"a\": 1, \"a\": 2}}")]
    [InlineData("{\"ints\": {\"a\": 1}, \"ints\": {\"b\": 2}}")]
    [InlineData("{\"ints\": {\"a\": 1}, \"floats\": {\"a\": 2.5}}")]
    [InlineData("{\"floats\": {\"a\": 1e39}}")]
    [InlineData("")]
    public void Damaged_store_is_reported_once_kept_beside_and_read_as_empty(string damaged)
    {
        Directory.CreateDirectory(_f.PersistentPath);
        File.WriteAllText(StoreFile, damaged);
        _f.Start();

        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(0, Preferences.GetInt("a"));
        // Setting and saving has to work again at once, as the damaged file has been moved out of
        // the way.
        Preferences.SetInt("b", 2);
        Preferences.Save();

        // Read after the save, so a single error also means that saving had nothing more to
        // complain about.
        var error = Assert.Single(_f.Errors);
        Assert.Contains($"'{StoreFile}' is damaged", error);
        Assert.Equal(damaged, File.ReadAllText(StoreFile + ".damaged"));
        _f.Start();
        Assert.Equal(2, Preferences.GetInt("b"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_float_is_refused_at_the_set_and_every_other_key_is_saved_at_shutdown(float bad)
    {
        _f.Start();
        Preferences.SetFloat("volume", 0.5f);
        Preferences.SetInt("level", 3);
        // JSON has no number for NaN or the infinities, so such a value has to be stopped here;
        // the earlier 0.5 stays in force.
        Preferences.SetFloat("volume", bad);

        Assert.Equal(0.5f, Preferences.GetFloat("volume"));
        var error = Assert.Single(_f.Errors);
        Assert.Contains("'volume'", error);

        _f.Start(); // the first runtime's end saves what it holds

        Assert.Equal(0.5f, Preferences.GetFloat("volume"));
        Assert.Equal(3, Preferences.GetInt("level"));
        // Still the one error from the set: saving at shutdown did not stumble over the refused
        // value.
        Assert.Single(_f.Errors);
    }

    /// <summary>
    /// The first text selects which path is taken up by a folder, the second is a part of the log
    /// line expected for it.
    /// </summary>
    [Theory]
    [InlineData("leftover temporary file", "is a folder; it is left as it is")]
    [InlineData("store", "cannot be read (it is a folder)")]
    [InlineData("damaged copy", "cannot be moved to")]
    public void A_folder_in_the_way_is_logged_as_it_is_and_the_store_on_disk_is_not_lost(string inTheWay, string expected)
    {
        Directory.CreateDirectory(_f.PersistentPath);
        var stored = "{\"ints\": {\"level\": 3}}";
        var blocked = inTheWay switch
        {
            "leftover temporary file" => StoreFile + ".tmp",
            "store" => StoreFile,
            _ => StoreFile + ".damaged",
        };
        // The copy's path matters only when there is something damaged to move there, so this case
        // starts from a store that is cut off.
        if (inTheWay == "damaged copy") stored = "{\"ints\": {\"lev";
        // When the folder stands in for the store itself, its path has to stay free for
        // CreateDirectory.
        if (inTheWay != "store") File.WriteAllText(StoreFile, stored);
        // The inner folder makes the blocking one non-empty, and finding it later proves that
        // nothing was cleared away.
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        // The number after the file name is read as the writer's process id; this one belongs to
        // no running process, so the start should delete the file despite the folder in the way.
        var leftover = $"{StoreFile}.{int.MaxValue}.0.tmp"; // a crashed writer's, beside it
        File.WriteAllText(leftover, "{\"ints\": {\"level\": 9}}");

        _f.Start();
        Preferences.SetInt("other", 1);
        Preferences.Save();

        // One line at Warning or above for the whole run, so neither Set nor Save may report the
        // same obstacle again.
        var line = Assert.Single(_f.Logs, l => l.Type >= LogType.Warning).Message;
        Assert.Contains(expected, line);
        Assert.Contains(blocked, line);
        Assert.True(Directory.Exists(Path.Combine(blocked, "inside")));
        Assert.False(File.Exists(leftover));
        if (inTheWay == "leftover temporary file")
        {
            Assert.Equal(3, Preferences.GetInt("level"));
        }
        else
        {
            // In both remaining cases nothing could be loaded: the store is a folder, or its text
            // is cut off.
            Assert.False(Preferences.HasKey("level"));
            if (inTheWay == "damaged copy") Assert.Equal(stored, File.ReadAllText(StoreFile)); // kept in memory only
        }
    }

    /// <summary>
    /// What decides is the process id between the store's name and the random part: a file is
    /// deleted when it has none or when no such process runs.
    /// </summary>
    [Theory]
    [InlineData("preferences.json.tmp", false)] // an older player's
    [InlineData("preferences.json.2147483647.1f2e.tmp", false)] // no such process
    [InlineData("preferences.json.1.1f2e.tmp", true)] // a process that runs
    [InlineData("preferences.json.own.1f2e.tmp", true)] // this process: another runtime may be saving
    [InlineData("preferences.json.damaged.x", true)] // not a temporary file
    public void A_starting_store_deletes_temporary_files_only_when_their_writer_cannot_be_at_work(string name, bool kept)
    {
        Directory.CreateDirectory(_f.PersistentPath);
        File.WriteAllText(StoreFile, "{\"ints\": {\"level\": 3}}");
        // Attribute arguments have to be constants, so the id of this process is put in place of
        // "own" here.
        var temp = Path.Combine(_f.PersistentPath, name.Replace("own", Environment.ProcessId.ToString(), StringComparison.Ordinal));
        File.WriteAllText(temp, "{\"ints\": {\"level\": 4}}");

        _f.Start();

        // The temporary file holds 4, so reading 3 shows its content was not taken over, whether
        // it was kept or deleted.
        Assert.Equal(3, Preferences.GetInt("level"));
        Assert.Equal(kept, File.Exists(temp));
        Assert.DoesNotContain(_f.Logs, l => l.Type >= LogType.Warning);
    }

    [Fact]
    public void A_store_that_cannot_be_opened_is_not_called_damaged_and_is_not_saved_over()
    {
        Directory.CreateDirectory(_f.PersistentPath);
        var stored = "{\"ints\": {\"level\": 3}}";
        File.WriteAllText(StoreFile, stored);
        // FileShare.None refuses any other opening of the file, also from this process, so the
        // runtime meets a sound store it cannot read.
        using (new FileStream(StoreFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            _f.Start();
            Assert.False(Preferences.HasKey("level"));
        }
        // The file is free again by now, but the store never learned its content; saving would
        // replace unseen values, so the disk has to keep the 3.
        Preferences.SetInt("level", 4);
        Preferences.Save();

        var error = Assert.Single(_f.Errors);
        Assert.Contains($"'{StoreFile}' cannot be read", error);
        Assert.DoesNotContain("damaged", error);
        Assert.False(File.Exists(StoreFile + ".damaged"));
        Assert.Equal(stored, File.ReadAllText(StoreFile));
        _f.Start();
        Assert.Equal(3, Preferences.GetInt("level"));
    }

    [Fact]
    public async Task Writers_and_starting_stores_sharing_one_folder_never_see_an_empty_torn_or_damaged_store()
    {
        Directory.CreateDirectory(_f.PersistentPath);
        // Saved before the tasks begin, so each reader and each new store can expect the anchor
        // from its first look.
        var seed = new PreferenceStore(StoreFile);
        seed.Set("anchor", 7);
        seed.Save();
        const int writers = 4;
        var done = 0;
        var bad = new System.Collections.Concurrent.ConcurrentBag<string>();

        // Each store stands for one process: its own handles, its own saves, all on the real files.
        var writing = Enumerable.Range(0, writers).Select(w => Task.Run(() =>
        {
            var store = new PreferenceStore(StoreFile);
            for (var i = 0; i < 100; i++)
            {
                // Stores hold their own copies and overwrite each other's files, so the writer
                // keys may come and go; the anchor is the one value checked.
                store.Set($"writer{w}", i);
                store.Save();
            }
            // The two loops below run until this count reaches the number of writers, so they keep
            // looking while anything is still being saved.
            Interlocked.Increment(ref done);
        })).ToArray();
        var starting = Task.Run(() =>
        {
            while (Volatile.Read(ref done) < writers)
            {
                var store = new PreferenceStore(StoreFile);
                if (!store.TryGet<int>("anchor", out var anchor) || anchor != 7) bad.Add("a starting store lost the anchor");
            }
        });
        var reading = Task.Run(() =>
        {
            while (Volatile.Read(ref done) < writers)
            {
                // Reads the raw file, past the store's own handling, so that a half-written state
                // could not be hidden by a retry.
                var bytes = File.ReadAllBytes(StoreFile);
                if (bytes.Length == 0) bad.Add("empty store");
                else if (System.Text.Json.Nodes.JsonNode.Parse(bytes)?["ints"]?["anchor"]?.GetValue<int>() != 7) bad.Add("torn store");
            }
        });
        await Task.WhenAll([.. writing, starting, reading]);

        Assert.Empty(bad);
        Assert.DoesNotContain(_f.Logs, l => l.Type >= LogType.Warning);
        Assert.False(File.Exists(StoreFile + ".damaged"));
        // The store is the only file left, so each save has cleaned up its temporary file.
        Assert.Equal([StoreFile], Directory.GetFiles(_f.PersistentPath));
    }
    /// <summary>
    /// Keys and values alternate in each array; the leading text appears in failure messages alone.
    /// By code unit the keys of the third case sort as A1, B, _, a, a10, a9, b, ä.
    /// </summary>
    public static TheoryData<string, object[]> StoreContents => new()
    {
        { "nothing", [] },
        { "one of each kind", ["contentsLanguage", 40, "volume", 0.25f, "name", "小明 \"quoted\""] },
        { "keys in ordinal order, not culture order", ["b", 1, "B", 2, "a", 3, "_", 4, "ä", 5, "A1", 6, "a10", 7, "a9", 8] },
        { "characters the writer escapes", ["<tag> & 'quote' +", "\\ \n \t \u0001 \u2028 😀", "emoji 😀", 1] },
        { "number edges", ["max", int.MaxValue, "min", int.MinValue, "big", float.MaxValue, "tiny", float.Epsilon, "third", 1f / 3, "negative zero", -0f] },
    };

    [Theory]
    [MemberData(nameof(StoreContents))]
    public void The_saved_file_has_the_bytes_of_the_stores_format_sections_in_order_keys_sorted(string what, object[] pairs)
    {
        Directory.CreateDirectory(_f.PersistentPath);
        var store = new PreferenceStore(StoreFile);
        var ints = new System.Text.Json.Nodes.JsonObject();
        var floats = new System.Text.Json.Nodes.JsonObject();
        var strings = new System.Text.Json.Nodes.JsonObject();
        // JsonObject keeps the order of insertion, so filling it from a sorted dictionary makes
        // the expected text sorted as well.
        var sorted = new SortedDictionary<string, object>(StringComparer.Ordinal);
        for (var i = 0; i < pairs.Length; i += 2)
        {
            store.Set((string)pairs[i], pairs[i + 1]);
            sorted[(string)pairs[i]] = pairs[i + 1];
        }
        foreach (var (key, value) in sorted)
        {
            switch (value)
            {
                case int n: ints[key] = n; break;
                case float f: floats[key] = f; break;
                case string t: strings[key] = t; break;
            }
        }
        // Sections without values are expected too: the empty case is
        // {"ints":{},"floats":{},"strings":{}}.
        var expected = new System.Text.Json.Nodes.JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings }.ToJsonString();

        store.Save();

        Assert.True(File.ReadAllText(StoreFile) == expected, $"{what}: {File.ReadAllText(StoreFile)} is not {expected}");
        var read = new PreferenceStore(StoreFile);
        // Equals on boxed values is strict about type, so an int 1 read back as a float 1 fails.
        // It treats -0 and 0 as equal, though, so the sign is guarded by the text comparison
        // above.
        foreach (var (key, value) in sorted) Assert.True(read.TryGet<object>(key, out var back) && back.Equals(value), $"{what}: {key}");
    }
}
