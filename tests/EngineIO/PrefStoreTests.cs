/*
 * Checks the preference store against a real folder: typed values survive a save and a reopen, a
 * save replaces the file whole or leaves the old one, and a file that cannot be read is moved
 * aside, not lost. PrefsFolder supplies the folder and a runtime whose log catches what the store
 * reports; the data file tests use it too. The usual path is Open, some Set calls, Save, then a
 * second Open, because the reopened store shows what truly reached the disk. Many tests also look
 * at the folder listing and the log, so a leftover file or an extra message fails them.
 */
using System.Text;
using Engine;
using Xunit;

namespace Tests.EngineIO;

/// <summary>A fresh folder for one test and a runtime whose log sees what the store logs.</summary>
public sealed class PrefsFolder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime and its log exist before
    /// a test can open a store.
    /// </summary>
    private readonly RuntimeFixture runtime = new();

    /// <summary>
    /// The random part keeps test classes that run at the same time out of each other's folders.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "quillon-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefsFolder() => Directory.CreateDirectory(Dir);

    public MemoryLogSink Log => runtime.Log;

    /// <summary>See <see cref="RuntimeFixture.OnWorker"/>.</summary>
    public T OnWorker<T>(Func<T> work, string hang) => runtime.OnWorker(work, hang);

    public string PrefsPath => Path.Combine(Dir, "prefs.json");

    /// <summary>
    /// Lists files but not folders, in ordinal order so that the result can be compared with a
    /// fixed array.
    /// </summary>
    public string[] Files() => Directory.GetFiles(Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // The runtime goes first, then the folder with whatever a test left in it, such as .tmp or
        // .corrupt- files.
        runtime.Dispose();
        Directory.Delete(Dir, recursive: true);
    }
}

public sealed class PrefStoreTests : IDisposable
{
    private readonly PrefsFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Strings that a careless writer would break: empty, full of JSON syntax, holding a line
    /// break, or outside ASCII.
    /// </summary>
    private static readonly string[] OddKeys = ["", "\"quoted\" key", "back\\slash", "line\nbreak", "ключ", "😀 emoji", "{\"int\":1}"];

    /// <summary>
    /// Includes the extremes, a negative zero and the three values that JSON numbers cannot
    /// express: NaN and both infinities.
    /// </summary>
    private static readonly float[] Floats =
        [0.1f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue, -0f, 16777216f, 123456.79f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    [Fact]
    public void Every_type_survives_a_save_and_a_reopen_exactly()
    {
        var store = PrefStore.Open(folder.PrefsPath);
        // Each odd string is the key for the next one, wrapping at the end, so every string is
        // tried both as a key and as a value.
        for (int i = 0; i < OddKeys.Length; i++)
            store.SetString(OddKeys[i], OddKeys[(i + 1) % OddKeys.Length]);
        for (int i = 0; i < Floats.Length; i++)
            store.SetFloat("f" + i, Floats[i]);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("LEVEL_INDEX", 3);
        store.Save();

        var again = PrefStore.Open(folder.PrefsPath);
        for (int i = 0; i < OddKeys.Length; i++)
            Assert.Equal(OddKeys[(i + 1) % OddKeys.Length], again.GetString(OddKeys[i], "missing"));
        // Bits are compared because float equality takes -0 and 0 as the same. The default of 42
        // is not in the list, so a lost entry cannot pass for a stored one.
        for (int i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i, 42f)));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(3, again.GetInt("LEVEL_INDEX"));
        Assert.False(again.IsDirty);
        Assert.Empty(folder.Log.Entries);

        string text = File.ReadAllText(folder.PrefsPath);
        Assert.Contains("\"LEVEL_INDEX\":{\"int\":3}", text);
        Assert.Contains("{\"float\":0.1}", text); // shortest form, not 0.100000001
    }

    [Fact]
    public void A_getter_of_another_type_returns_its_default_also_after_a_reopen()
    {
        var store = PrefStore.Open(folder.PrefsPath);
        store.SetInt("n", 3);
        store.SetFloat("x", 0.5f);
        store.SetString("s", "5");
        store.Save();
        store = PrefStore.Open(folder.PrefsPath);

        Assert.True(store.HasKey("n") && store.HasKey("x") && store.HasKey("s"));
        // Nothing is converted between types: the int 3 is not read as 3f, and the text "5" is not
        // parsed as a number. The caller's default comes back, although HasKey is true.
        Assert.Equal((-1f, "d"), (store.GetFloat("n", -1f), store.GetString("n", "d")));
        Assert.Equal((-1, "d"), (store.GetInt("x", -1), store.GetString("x", "d")));
        Assert.Equal((-1, -1f), (store.GetInt("s", -1), store.GetFloat("s", -1f)));

        store.SetString("n", "now text"); // a write of another type replaces the entry and its type
        Assert.Equal(-1, store.GetInt("n", -1));
        Assert.Equal("now text", store.GetString("n"));
        Assert.Equal(7, store.GetInt("absent", 7));
    }

    [Fact]
    public void Deletes_reach_the_file_and_only_real_changes_make_the_store_dirty()
    {
        var store = PrefStore.Open(folder.PrefsPath);
        Assert.False(store.IsDirty);
        store.Save();
        Assert.False(File.Exists(folder.PrefsPath)); // nothing changed: nothing written

        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetFloat("c", float.NaN);
        store.Save();
        // Writing the value already held is no change. NaN is the hard case: it is unequal to
        // itself under ==, so a comparison by that operator would make the store dirty on every
        // such write.
        store.SetInt("a", 1);
        store.SetFloat("c", float.NaN);
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);
        store.SetFloat("c", -0f);
        Assert.True(store.IsDirty);

        store.DeleteKey("a");
        store.Save();
        var reopened = PrefStore.Open(folder.PrefsPath);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));

        reopened.DeleteAll();
        Assert.True(reopened.IsDirty);
        reopened.Save();
        Assert.Equal(0, PrefStore.Open(folder.PrefsPath).Count);
    }

    [Fact]
    public void A_crash_during_a_save_leaves_the_last_complete_file_and_the_next_save_recovers()
    {
        var store = PrefStore.Open(folder.PrefsPath);
        store.SetInt("LEVEL_INDEX", 4);
        store.Save();
        string good = File.ReadAllText(folder.PrefsPath);
        // What a crash before the rename leaves: a half-written temporary file beside the good one.
        File.WriteAllText(folder.PrefsPath + ".tmp", good[..(good.Length / 2)]);

        // Open takes the complete file and neither reads nor reports the leftover beside it.
        var afterCrash = PrefStore.Open(folder.PrefsPath);
        Assert.Equal(4, afterCrash.GetInt("LEVEL_INDEX"));
        Assert.Empty(folder.Log.Entries);

        afterCrash.SetInt("LEVEL_INDEX", 5);
        afterCrash.Save();
        // The save got past the half-written file, and its own temporary file took the final name,
        // so nothing else is left.
        Assert.Equal(["prefs.json"], folder.Files());
        Assert.Equal(5, PrefStore.Open(folder.PrefsPath).GetInt("LEVEL_INDEX"));
    }

    [Fact]
    public void A_write_that_fails_part_way_leaves_the_last_file_byte_for_byte()
    {
        var store = PrefStore.Open(folder.PrefsPath);
        store.SetInt("LEVEL_INDEX", 4);
        store.SetString("name", "first");
        store.Save();
        byte[] good = File.ReadAllBytes(folder.PrefsPath);
        store.SetInt("LEVEL_INDEX", 5);
        store.SetString("name", new string('x', 10_000));
        // The hook does the writing in place of the store: it puts half of the bytes on disk and
        // then throws, as a full disk would. The flush makes sure that the half really reaches the
        // file.
        store.WriteHook = (stream, bytes) =>
        {
            stream.Write(bytes, 0, bytes.Length / 2);
            stream.Flush();
            throw new IOException("No space left on device");
        };

        store.Save();

        // The failure hits the temporary file, which is then removed; the real file is not touched
        // until a write is complete.
        Assert.Equal(good, File.ReadAllBytes(folder.PrefsPath));
        Assert.Equal(["prefs.json"], folder.Files());
        var again = PrefStore.Open(folder.PrefsPath);
        Assert.Equal((4, "first"), (again.GetInt("LEVEL_INDEX"), again.GetString("name")));
        Assert.Contains("No space left on device", Assert.Single(folder.Log.Messages(LogKind.Error)));
        // The store stays dirty after a failed save. That is what lets the later Save write the
        // values without another Set call.
        Assert.True(store.IsDirty);

        store.WriteHook = null;
        store.Save();
        Assert.Equal(5, PrefStore.Open(folder.PrefsPath).GetInt("LEVEL_INDEX"));
    }

    /// <summary>What can stand at the temporary file's name: a leftover, a link to a file elsewhere, a dangling link, a named pipe, a folder.</summary>
    [Theory]
    [InlineData("file")]
    [InlineData("link")]
    [InlineData("dangling")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void The_temporary_file_is_made_new_whatever_stands_at_its_name(string kind)
    {
        string tmp = folder.PrefsPath + ".tmp";
        // Stands for a file that is not the game's. A save that wrote through the link would
        // overwrite this text.
        string outside = Path.Combine(Path.GetTempPath(), $"quillon-outside-{Guid.NewGuid():N}");
        File.WriteAllText(outside, "not the game's");
        try
        {
            switch (kind)
            {
                case "file": File.WriteAllText(tmp, "{\"half"); break;
                case "link": File.CreateSymbolicLink(tmp, outside); break;
                // Creating a file through a dangling link would make its target, so the test later
                // checks that the -gone file does not exist.
                case "dangling": File.CreateSymbolicLink(tmp, outside + "-gone"); break;
                case "fifo": using (var p = System.Diagnostics.Process.Start("mkfifo", [tmp])) p.WaitForExit(); break;
                case "folder": Directory.CreateDirectory(tmp); break;
            }
            var store = PrefStore.Open(folder.PrefsPath);
            store.SetInt("LEVEL_INDEX", 3);

            // Opening the pipe for writing would wait for a reader, so the save runs on a worker
            // with a time limit.
            folder.OnWorker(() => { store.Save(); return 0; }, "the save waits on what stands at the temporary name");

            Assert.Empty(folder.Log.Entries);
            // .NET reports a symbolic link as a reparse point. Had the save reused the link and
            // renamed it into place, the preferences file would now be a link.
            Assert.False(new FileInfo(folder.PrefsPath).Attributes.HasFlag(FileAttributes.ReparsePoint));
            Assert.Equal(3, PrefStore.Open(folder.PrefsPath).GetInt("LEVEL_INDEX"));
            Assert.Equal("not the game's", File.ReadAllText(outside));
            Assert.False(File.Exists(outside + "-gone"));
            // A folder keeps its name (a fresh temporary name was used); everything else was replaced and renamed away.
            Assert.Equal(kind == "folder" ? ["prefs.json", "prefs.json.tmp"] : ["prefs.json"],
                Directory.GetFileSystemEntries(folder.Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            // This file lies outside the test's folder, so Dispose would not remove it.
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_link_as_the_file_itself_is_replaced_and_what_it_names_is_left_alone()
    {
        string outside = Path.Combine(Path.GetTempPath(), $"quillon-outside-{Guid.NewGuid():N}");
        File.WriteAllText(outside, """{"version":1,"entries":{"LEVEL_INDEX":{"int":2}}}""");
        try
        {
            File.CreateSymbolicLink(folder.PrefsPath, outside);
            var store = PrefStore.Open(folder.PrefsPath);
            // Reading follows the link; it is the save that puts a regular file in its place, by
            // giving the new file the link's name.
            Assert.Equal(2, store.GetInt("LEVEL_INDEX"));
            store.SetInt("LEVEL_INDEX", 3);
            store.Save();

            Assert.Equal("""{"version":1,"entries":{"LEVEL_INDEX":{"int":2}}}""", File.ReadAllText(outside));
            Assert.Null(new FileInfo(folder.PrefsPath).LinkTarget);
            Assert.Equal(3, PrefStore.Open(folder.PrefsPath).GetInt("LEVEL_INDEX"));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void Characters_are_written_as_themselves_and_only_what_JSON_needs_is_escaped()
    {
        var store = PrefStore.Open(folder.PrefsPath);
        // The quote, the backslash and control characters below U+0020 are what JSON requires to
        // be escaped. The angle brackets, the accents, U+2028 and U+007F do not need it and must
        // appear in the file as they are.
        string text = "<b>é ключ 😀 \u2028 \" \\ \n\t\u0001 \u007f</b>";
        store.SetString("<é>", text);
        store.Save();

        string written = File.ReadAllText(folder.PrefsPath, Encoding.UTF8);
        Assert.Equal("{\"version\":1,\"entries\":{\"<é>\":{\"string\":\"<b>é ключ 😀 \u2028 \\\" \\\\ \\n\\t\\u0001 \u007f</b>\"}}}", written);
        Assert.Equal(text, PrefStore.Open(folder.PrefsPath).GetString("<é>"));
    }

    [Fact]
    public void The_save_writes_at_most_what_the_reader_reads()
    {
        // 400,000 two-byte characters: about 800 KB as UTF-8, where escaped they would pass the limit.
        var store = PrefStore.Open(folder.PrefsPath);
        store.SetInt("LEVEL_INDEX", 4);
        store.SetString("note", new string('é', 400_000));
        store.Save();
        long size = new FileInfo(folder.PrefsPath).Length;
        Assert.InRange(size, 800_000, DataFile.MaxBytes);
        var read = PrefStore.Open(folder.PrefsPath);
        Assert.Equal((4, 400_000), (read.GetInt("LEVEL_INDEX"), read.GetString("note").Length));
        byte[] good = File.ReadAllBytes(folder.PrefsPath);

        // 600,000 characters of two bytes are 1,200,000 bytes, and the JSON around them with the
        // LEVEL_INDEX entry adds 70, which gives the 1,200,070 in the warning.
        store.SetString("note", new string('é', 600_000));
        store.Save();
        // This save is larger still and is refused as well, but adds no second warning: the one
        // entry names the size of the first refusal.
        store.SetString("more", new string('é', 600_000));
        store.Save();

        Assert.Equal(good, File.ReadAllBytes(folder.PrefsPath));
        Assert.Equal(["prefs.json"], folder.Files());
        var warning = Assert.Single(folder.Log.Entries);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Equal($"Preferences were not saved to {folder.PrefsPath}: they would take 1,200,070 bytes, more than the 1 MB the game reads; the last saved file is kept.", warning.Message);

        // Once the content fits again the same store saves normally, so a refusal for size does
        // not last.
        store.DeleteKey("more");
        store.SetString("note", "short");
        store.Save();
        Assert.Equal("short", PrefStore.Open(folder.PrefsPath).GetString("note"));
    }

    /// <summary>
    /// The second text is the start of the message's reason, not always the whole of it. In the
    /// case with "ok" a good entry comes before the bad one, to show that nothing is kept from a
    /// file that fails part way. 3000000000 is above int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "", "not valid JSON" },
        { "{\"version\":1,\"entries\":{\"a\":{\"int\":3}", "not valid JSON" },
        { "[1,2]", "the top level is not an object" },
        { "{\"entries\":{}}", "no \"version\" 1" },
        { "{\"version\":1}", "no \"entries\" object" },
        { "{\"version\":1,\"entries\":{\"ok\":{\"int\":1},\"a\":{\"int\":\"3\"}}}", "entry \"a\" is not one int, float or string value" },
        { "{\"version\":1,\"entries\":{\"a\":{\"int\":3000000000}}}", "entry \"a\"" },
        { "{\"version\":1,\"entries\":{\"a\":{\"int\":1,\"float\":2}}}", "entry \"a\"" },
        { "{\"version\":1,\"entries\":{\"a\":{\"bool\":true}}}", "entry \"a\"" },
        { "{\"version\":1,\"entries\":{\"a\":{\"float\":\"half\"}}}", "entry \"a\"" },
    };

    [Theory, MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_with_one_error_and_the_store_starts_empty(string content, string reason)
    {
        File.WriteAllText(folder.PrefsPath, content);

        var store = PrefStore.Open(folder.PrefsPath);

        Assert.Equal(0, store.Count);
        Assert.False(store.HasKey("ok"));
        string moved = Assert.Single(folder.Files());
        // The fourteen digits are the date and time down to the second, as in 20240506070809.
        Assert.Matches(@"^prefs\.json\.corrupt-\d{14}$", moved);
        // The file set aside keeps its content unchanged, so a player's values can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(Path.Combine(folder.Dir, moved)));
        var line = Assert.Single(folder.Log.Entries);
        Assert.Equal(LogKind.Error, line.Kind);
        // No closing bracket is expected after the reason, because further detail may follow it.
        Assert.StartsWith($"Preferences file {folder.PrefsPath} could not be read ({reason}", line.Message);
        Assert.EndsWith($"; it was moved to {Path.Combine(folder.Dir, moved)} and the game starts from defaults.", line.Message);

        // The name is free after the move, so the empty store can save there and the next start
        // reads a good file.
        store.SetInt("LEVEL_INDEX", 1);
        store.Save();
        Assert.Equal(1, PrefStore.Open(folder.PrefsPath).GetInt("LEVEL_INDEX"));
    }

    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"k\u00ff\":{\"int\":1}}}")]   // in a key
    [InlineData("{\"version\":1,\"entries\":{\"k\":{\"string\":\"\u00ff\"}}}")] // in a text
    public void A_file_that_is_not_UTF_8_is_moved_aside_too(string template)
    {
        // U+00FF stands for a lone 0xFF byte, which no UTF-8 text holds.
        byte[] bytes = template.Select(ch => (byte)ch).ToArray();
        File.WriteAllBytes(folder.PrefsPath, bytes);

        var store = PrefStore.Open(folder.PrefsPath);

        Assert.Equal(0, store.Count);
        string moved = Assert.Single(folder.Files());
        // Compared as bytes, since reading the file as text would turn the invalid byte into a
        // replacement character and hide a change.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder.Dir, moved)));
        var line = Assert.Single(folder.Log.Entries);
        Assert.StartsWith($"Preferences file {folder.PrefsPath} could not be read (a key or a text is not valid UTF-8)", line.Message);
    }

    /// <summary>
    /// The first unit is six characters in the file but one after JSON decoding, so the message
    /// counts 1,500 and not 9,000. The second key is ordinary text and is cut after 120 characters,
    /// with its full length behind it.
    /// </summary>
    [Theory]
    [InlineData(1_500, "\\u0001", "(1,500 characters that are not text)")]
    [InlineData(5_000, "k", "kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk... (5,000 characters)")]
    public void A_bad_entry_is_named_in_120_characters_and_never_by_its_bytes(int length, string unit, string named)
    {
        string key = string.Concat(Enumerable.Repeat(unit, length));
        File.WriteAllText(folder.PrefsPath, "{\"version\":1,\"entries\":{\"" + key + "\":{\"bool\":1}}}");

        PrefStore.Open(folder.PrefsPath);

        string error = Assert.Single(folder.Log.Messages(LogKind.Error));
        Assert.Contains($"(entry \"{named}\" is not one int, float or string value)", error);
        // The limit covers the whole message with both paths, so a key of 5,000 characters cannot
        // flood the log.
        Assert.True(error.Length < 600, error);
    }

    [Fact]
    public void An_unreadable_file_never_replaces_one_moved_aside_before()
    {
        // The clock is static and shared by every store, so it has to be put back even when the
        // test fails.
        var previous = PrefStore.Now;
        PrefStore.Now = () => new DateTime(2024, 5, 6, 7, 8, 9);
        try
        {
            // With the clock standing still, each of these invalid files asks for the same name.
            // The second and third get -2 and -3 instead of overwriting the first.
            foreach (string content in new[] { "first", "second", "third" })
            {
                File.WriteAllText(folder.PrefsPath, content);
                PrefStore.Open(folder.PrefsPath);
            }
        }
        finally
        {
            PrefStore.Now = previous;
        }
        string[] expected = ["prefs.json.corrupt-20240506070809", "prefs.json.corrupt-20240506070809-2", "prefs.json.corrupt-20240506070809-3"];
        Assert.Equal(expected, folder.Files());
        Assert.Equal(["first", "second", "third"], expected.Select(f => File.ReadAllText(Path.Combine(folder.Dir, f))));
    }

    [Fact]
    public void A_failing_save_logs_one_error_keeps_the_values_and_succeeds_once_the_disk_allows()
    {
        // A regular file stands where the parent folder belongs, so the folder cannot be created
        // and the save fails whatever rights the user has.
        string blocker = Path.Combine(folder.Dir, "data");
        File.WriteAllText(blocker, "a file where the data folder should be");
        string path = Path.Combine(blocker, "prefs.json");
        var store = PrefStore.Open(path);
        store.SetInt("LEVEL_INDEX", 2);

        // Both saves fail, but the same trouble is logged once, so a game that saves often does
        // not fill its log.
        store.Save();
        store.Save();

        var error = Assert.Single(folder.Log.Entries);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains(path, error.Message);
        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("LEVEL_INDEX"));

        File.Delete(blocker);
        store.Save(); // the folder is created now
        Assert.False(store.IsDirty);
        Assert.Equal(2, PrefStore.Open(path).GetInt("LEVEL_INDEX"));
        // The count is still one: the save that succeeds adds no entry of its own.
        Assert.Single(folder.Log.Entries);
    }

    [Fact]
    public void The_facade_forwards_to_the_current_store()
    {
        var store = PrefStore.Open(folder.PrefsPath);
        using (new Runtime(new RuntimeOptions { Prefs = store }))
        {
            Prefs.SetInt("i", 1);
            Prefs.SetFloat("f", 2f);
            Prefs.SetString("s", "3");
            // Values written through the facade are read from the store itself, which shows that
            // the facade keeps no copy of its own.
            Assert.Equal((1, 2f, "3"), (store.GetInt("i"), store.GetFloat("f"), store.GetString("s")));
            Assert.True(Prefs.HasKey("s") && Prefs.IsDirty);
            Prefs.DeleteKey("i");
            Prefs.Save();
            // The reopened file proves that the delete was saved: without an entry GetInt falls
            // back to 0. The other two values are read through the facade.
            Assert.Equal((0, 2f, "3"), (PrefStore.Open(folder.PrefsPath).GetInt("i"), Prefs.GetFloat("f"), Prefs.GetString("s")));
            Prefs.DeleteAll();
            // DeleteAll takes effect in memory at once, without a Save.
            Assert.False(store.HasKey("f"));

            // A store in memory has no path. Its Save writes no file but still clears the dirty
            // flag, and the values stay.
            var memory = PrefStore.InMemory();
            memory.SetInt("x", 1);
            memory.Save();
            Assert.Null(memory.FilePath);
            Assert.False(memory.IsDirty);
            Assert.Equal(1, memory.GetInt("x"));
        }
    }
}
