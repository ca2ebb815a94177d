/*
 * Checks how a HardAB setting keeps its text in the preferences, parses it on each read and takes
 * or ignores assignments, and how ABMan builds a table of such settings and feeds it from an
 * assignments file. Tests of a single setting start from Setting; module tests start from Module
 * and Entry, and reading allSettings gives them the table. Results are read back from the
 * fixture's preferences and log, so the log is cleared once the set-up has written its own lines.
 * HardAB.ActiveLogLevel and SdkSettings.DataFolder are static, so the order of steps that touch
 * them matters.
 */
using System.Globalization;
using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.SdkServices;

public sealed class ABStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so preferences and log are not
    /// carried over through this field.
    /// </summary>
    private readonly SdkFixture f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before it
    /// is replaced, and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// K and V are cast from numbers, so no enumeration member has to exist for them. They must
    /// differ, because the table holds one setting for each type.
    /// </summary>
    private static readonly ABtype K = (ABtype)1;
    private static readonly ABtype V = (ABtype)2;

    /// <summary>
    /// Numeric reads follow the current culture. Without this line a row such as "2.5" would parse
    /// differently on a machine with a decimal comma.
    /// </summary>
    public ABStoreTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        // Comes before the fixture's disposal, so the culture is restored even if that throws.
        CultureInfo.CurrentCulture = culture;
        f.Dispose();
    }

    /// <summary>
    /// Builds the rich text that a log line is expected to be wrapped in. The colour tells the two
    /// states apart: 3a1b13 before a module has made its table, 22AA22 afterwards.
    /// </summary>
    private static string Coloured(string colour, string text) => $"<color=#{colour}>{text}</color>";

    private HardAB Setting(string text, bool isVolatile = false)
    {
        // The key text "K" leads to the preference key AB_KEY_K, which the tests read back.
        var setting = new HardAB(K, "K", "", isVolatile);
        // Empty text means "leave it unassigned": nothing is forced, and the setting keeps the
        // empty text it was created with.
        if (text.Length > 0) setting.ForceSetValue(text);
        // Drops whatever creating and forcing the setting logged, so a test can compare the whole
        // log with its own lines.
        f.Log.Clear();
        return setting;
    }

    private ABMan Module(params ABKeep[] entries)
    {
        // The entries are added after the module exists but before anything reads allSettings, so
        // the table is built from the full list.
        var module = f.AddModule<ABMan>("AB");
        module.AB_entries.AddRange(entries);
        return module;
    }

    private static ABKeep Entry(ABtype type, string title, bool isVolatile = false) => new() { ab_type = type, title = title, isVolatile = isVolatile };

    [Fact]
    public void A_new_setting_stores_the_empty_text_under_its_key_at_once()
    {
        // The third argument, "ten", does not end up in the preference: right after construction
        // the key exists with empty text.
        var setting = new HardAB(K, "coins", "ten", isVolatile: false);

        Assert.Equal("AB_KEY_coins", setting.data_key);
        Assert.True(f.Prefs.HasKey("AB_KEY_coins"));
        // The fallback "missing" separates a stored empty text from an absent key.
        Assert.Equal("", f.Prefs.GetString("AB_KEY_coins", "missing"));
    }

    [Fact]
    public void An_unassigned_integer_read_defaults_to_zero_and_later_assignments_are_ignored()
    {
        var setting = Setting("");

        // This read also writes: it finds empty text, stores "0" and logs the default. The "5"
        // offered next therefore meets a setting that already has a value and is ignored.
        setting.GetValue(out int first);
        setting.Assign_IfUnassigned("5");
        setting.GetValue(out int second);

        Assert.Equal((0, 0), (first, second));
        Assert.Equal("0", f.Prefs.GetString("AB_KEY_K"));
        Assert.Equal([Coloured("3a1b13", "[AB test] K key value was defaulted to 0")], f.Lines(LogKind.Info));
    }

    [Fact]
    public void A_volatile_setting_takes_every_assignment()
    {
        var setting = Setting("", isVolatile: true);
        // Stores "0", as for a plain setting, so the "5" below has to replace existing text to be
        // seen.
        setting.GetValue(out int _);

        setting.Assign_IfUnassigned("5");
        setting.GetValue(out int value);

        Assert.Equal(5, value);
        Assert.Equal("5", f.Prefs.GetString("AB_KEY_K"));
    }

    /// <summary>
    /// Each row gives the reader, the stored text, the result and the error line, or null for none.
    /// Spaces around a value are accepted, an integer read of "4.5" is a miscast rather than a
    /// rounding, and "1" is not a boolean.
    /// </summary>
    public static TheoryData<string, string, object, string?> Reads => new()
    {
        { "int", "42", 42, null },
        { "int", " -7 ", -7, null },
        { "int", "abc", 0, "K key was miscast as integer! using 0 as result value..." },
        { "int", "4.5", 0, "K key was miscast as integer! using 0 as result value..." },
        { "float", "2.5", 2.5f, null },
        { "float", "1,000.5", 1000.5f, null },
        { "float", "1e3", 1000f, null },
        { "float", "x1", 0f, "K key was miscast as float! using 0 as result value..." },
        { "bool", "TRUE", true, null },
        { "bool", " false ", false, null },
        { "bool", "1", false, "K key was miscast as boolean! using False as result value..." },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Typed_reads_parse_the_text_and_a_miscast_is_an_error_that_keeps_the_text(string kind, string text, object expected, string? error)
    {
        var setting = Setting(text);

        // The arms have no common type, so each is converted to object by itself and keeps its own
        // int, float or bool.
        object result = kind switch
        {
            "int" => Read<int>(setting.GetValue),
            "float" => Read<float>(setting.GetValue_float),
            _ => Read<bool>(setting.GetValue),
        };

        Assert.Equal(expected, result);
        Assert.Equal(error is null ? [] : [error], f.Lines(LogKind.Error));
        // Text that is present but unreadable gives an error, not the "defaulted" line that empty
        // text gives.
        Assert.Empty(f.Lines(LogKind.Info));
        // A miscast returns zero without storing it, unlike a read of empty text, which writes its
        // zero value back.
        Assert.Equal(text, f.Prefs.GetString("AB_KEY_K"));
    }

    /// <summary>
    /// Func cannot express an out parameter, hence this delegate. T also picks the overload:
    /// Read&lt;int&gt;(setting.GetValue) binds to the GetValue that has an out int.
    /// </summary>
    private delegate void Reader<T>(out T value);

    private static T Read<T>(Reader<T> read)
    {
        read(out T value);
        return value;
    }

    // A culture of the test's own making, so that the rows do not depend on the machine's culture data.
    private static CultureInfo CommaCulture()
    {
        // InvariantCulture itself is read-only; its clone can be changed.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        // An unusual sign, so that "~7" can be read as -7 only if the sign is taken from the
        // culture.
        c.NumberFormat.NegativeSign = "~";
        return c;
    }

    [Theory]
    [InlineData("int", "~7", -7)]
    [InlineData("float", "2,5", 2.5f)]
    [InlineData("float", "1.000,5", 1000.5f)]
    [InlineData("float", "~1,5e2", -150f)]
    public void Numeric_reads_follow_the_current_culture(string kind, string text, object expected)
    {
        // Replaces the invariant culture set by the constructor. With it "1.000,5" is 1000.5, and
        // "~1,5e2" is -1.5 times 100, that is -150.
        CultureInfo.CurrentCulture = CommaCulture();
        var setting = Setting(text);

        // The cast to object is needed: without it the conditional would have type float, and the
        // integer result -7 would arrive as -7f.
        object result = kind == "int" ? (object)Read<int>(setting.GetValue) : Read<float>(setting.GetValue_float);

        Assert.Equal(expected, result);
        Assert.Empty(f.Lines(LogKind.Error));
    }

    [Theory]
    [InlineData("float", "0")]
    [InlineData("bool", "False")]
    public void Unassigned_float_and_boolean_reads_write_their_zero_text(string kind, string text)
    {
        var setting = Setting("");

        if (kind == "float") setting.GetValue_float(out _);
        else setting.GetValue(out bool _);

        // The stored zero text depends on the reader that came first: "0" after a float read,
        // "False" with a capital after a boolean one.
        Assert.Equal(text, f.Prefs.GetString("AB_KEY_K"));
        Assert.Equal([Coloured("3a1b13", $"[AB test] K key value was defaulted to {text}")], f.Lines(LogKind.Info));
    }

    [Fact]
    public void Before_the_module_sets_the_log_level_only_critical_lines_are_written_in_the_store_colour()
    {
        var setting = Setting("");

        // The string read, the accepted "a" and the ignored "b" leave no line at this stage; the
        // same first two steps do once a module has made its table.
        setting.GetValue(out string _);
        setting.Assign_IfUnassigned("a");
        setting.Assign_IfUnassigned("b");
        // A second setting is needed because K now holds "a": an integer read of it would be a
        // miscast, not a default.
        new HardAB(V, "V").GetValue(out int _);

        Assert.Equal([Coloured("3a1b13", "[AB test] V key value was defaulted to 0")], f.Lines(LogKind.Info));
    }

    [Fact]
    public void Once_the_module_has_made_its_table_critical_and_important_lines_are_written_and_all_lines_are_not()
    {
        var module = Module(Entry(K, "K"));
        // Reading allSettings makes the table, and from then on the settings log at the module's
        // level and in its colour.
        var setting = module.allSettings[K];
        f.Log.Clear();

        // A string read of empty text returns it without storing a default, so "a" is still
        // accepted next. Its log line ends after "from " because the old text was empty.
        setting.GetValue(out string empty);
        setting.Assign_IfUnassigned("a");
        setting.Assign_IfUnassigned("b");
        // Puts the setting back to empty so that the integer read defaults again. Neither this
        // call nor the ignored "b" adds a line at this level.
        setting.ForceSetValue("");
        setting.GetValue(out int _);

        Assert.Equal("", empty);
        Assert.Equal([
            Coloured("22AA22", "[AB test] K key's value has returned empty string"),
            Coloured("22AA22", "[AB test] K key value set: a from "),
            Coloured("22AA22", "[AB test] K key value was defaulted to 0"),
        ], f.Lines(LogKind.Info));
    }

    [Fact]
    public void With_the_module_at_level_all_an_ignored_assignment_is_logged()
    {
        var module = Module(Entry(K, "K"));
        // Must come before allSettings is read, because the settings work with the level copied
        // when the table is made.
        module.loglevel = LogLevel.All;
        var setting = module.allSettings[K];
        setting.ForceSetValue("a");
        f.Log.Clear();

        setting.Assign_IfUnassigned("b");

        // The line names the text that was offered, b, while the preference keeps a.
        Assert.Equal([Coloured("22AA22", "[AB test] K id has retrieved value: b")], f.Lines(LogKind.Info));
        Assert.Equal("a", f.Prefs.GetString("AB_KEY_K"));
    }

    [Fact]
    public void Each_entry_becomes_a_setting_keyed_by_its_title_in_the_table_and_on_the_entry()
    {
        var coins = Entry(K, "start_coins");
        var hard = Entry(V, "hard_mode", isVolatile: true);
        var module = Module(coins, hard);

        var table = module.allSettings;

        Assert.Equal(2, table.Count);
        // The entry and the table hold the same object, as does the static lookup below, so a
        // value set through one is seen through the others.
        Assert.Same(coins.hardAB, table[K]);
        Assert.Same(hard.hardAB, table[V]);
        Assert.Equal("start_coins", table[K].GetKey());
        Assert.True(table[V].isVolatile);
        Assert.Same(table[V], ABMan.GetABAccess(V));
    }

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single braces of the JSON stay
    /// literal. The object name ABModule is what the content error and the FindAll check below
    /// refer to.
    /// </summary>
    private string ModuleDocument(string entries) => $$"""
        { "objects": [ { "name": "ABModule", "components": [ { "type": "ABMan", "fields": { "AB_entries": {{entries}} } } ] } ] }
        """;

    [Theory]
    [InlineData("""[]""")]
    [InlineData("""[ { "title": "start_coins" } ]""")]
    public void A_template_with_at_most_one_entry_loads(string entries)
    {
        f.Content.AddTemplate("AB", ModuleDocument(entries));

        var module = f.Content.Template("AB")!.Instantiate().GetComponent<ABMan>()!;

        // The expected count comes from the row itself: the empty list has no "title", the other
        // row has one.
        Assert.Equal(entries.Contains("title") ? 1 : 0, module.allSettings.Count);
    }

    [Fact]
    public void Two_entries_of_a_template_share_the_one_ab_type_of_the_shipped_enumeration_and_are_a_content_error_naming_both()
    {
        // Neither entry gives an ab_type, so both end up with 0. Their titles differ, which leaves
        // the type as the only thing they share.
        f.Content.AddTemplate("AB", ModuleDocument("""[ { "title": "start_coins" }, { "title": "hard_mode" } ]"""));

        var e = Assert.Throws<ContentException>(() => f.Content.Template("AB")!.Instantiate());

        Assert.Equal("templates/AB.json: object 'ABModule', component ABMan, field 'AB_entries': entries 0 (\"start_coins\") and 1 (\"hard_mode\") share the ab_type 0; each entry needs an ABtype member of its own", e.Message);
        // The failed Instantiate must not leave a half-made object in the world.
        Assert.Empty(f.Runtime.FindAll("ABModule"));
    }

    /// <summary>
    /// Each row gives types, titles and the start of the expected problem, or null when nothing
    /// collides. Positions count from zero: types 1, 2, 1 clash at entries 0 and 2. In a colliding
    /// row the later entry of the pair must be the last one, because the test looks for the missing
    /// setting there.
    /// </summary>
    public static TheoryData<int[], string[], string?> Collisions => new()
    {
        { [1, 2, 3], ["a", "b", "c"], null },
        { [1, 2, 1], ["a", "b", "c"], "entries 0 (\"a\") and 2 (\"c\") share the ab_type 1" },
        { [1, 2, 3], ["a", "b", "b"], "entries 1 and 2 share the key text \"b\" (preference key AB_KEY_b)" },
        { [1, 2], ["", ""], "entries 0 and 1 share the key text \"\" (preference key AB_KEY_)" },
    };

    [Theory]
    [MemberData(nameof(Collisions))]
    public void Entries_that_share_a_type_or_a_key_text_are_found_and_the_later_one_gets_no_setting(int[] types, string[] titles, string? problem)
    {
        var entries = types.Select((t, i) => Entry((ABtype)t, titles[i])).ToArray();
        var module = Module(entries);

        // Asks for the fault directly, as a returned value. Reading allSettings on the next line
        // finds the same collision by itself and logs it.
        var fault = ((IFieldCheck)module).CheckFields();
        var table = module.allSettings;

        if (problem is null)
        {
            Assert.Null(fault);
            Assert.Equal(types.Length, table.Count);
            Assert.Empty(f.Lines(LogKind.Error));
            return;
        }
        Assert.Equal("AB_entries", fault!.Value.Field);
        // Compares the beginning only, since the problem text may go on after the part given in
        // the row.
        Assert.StartsWith(problem, fault.Value.Problem);
        // Made in code, the entries are not checked by the loader: the later one is left without a setting.
        Assert.Contains(problem, Assert.Single(f.Lines(LogKind.Error)));
        Assert.Null(entries[^1].hardAB);
        // One entry is left out: types 1, 2, 1 give a table of two, in which type 1 still leads to
        // entry 0.
        Assert.Equal(types.Length - 1, table.Count);
        Assert.Same(entries[0].hardAB, table[(ABtype)types[0]]);
    }

    [Fact]
    public void Static_reads_go_through_the_module_and_fall_back_without_one()
    {
        Assert.Equal(0, ABMan.GetValue_Int(K));
        Assert.Equal(0f, ABMan.GetValue_Float(K));
        Assert.False(ABMan.GetValue_Bool(K));
        Assert.Null(ABMan.GetValue_String(K));
        // One error for each of the four reads without a module; the reads return zero, false or
        // null instead of throwing.
        Assert.Equal(Enumerable.Repeat("AB testing instance not found", 4), f.Lines(LogKind.Error));
        f.Log.Clear();

        var module = Module(Entry(K, "K"));
        module.allSettings[K].ForceSetValue("12");

        // The setting holds the text "12", and each typed read parses it afresh, as 12, 12f or
        // "12".
        Assert.Equal(12, ABMan.GetValue_Int(K));
        Assert.Equal(12f, ABMan.GetValue_Float(K));
        Assert.Equal("12", ABMan.GetValue_String(K));
        // V has no entry, so even with a module present the read gives 0 and logs the one error
        // counted below.
        Assert.Equal(0, ABMan.GetValue_Int(V));
        Assert.Single(f.Lines(LogKind.Error));

        // Once the module is destroyed, static reads fall back as they did before it existed.
        World.Destroy(module.GameObject);
        Assert.Equal(0, ABMan.GetValue_Int(K));
        // Takes the last line because the error from reading V is still in the log.
        Assert.Equal("AB testing instance not found", f.Lines(LogKind.Error).Last());
    }

    [Fact]
    public void The_start_reports_the_module_before_it_returns_and_leaves_it_ready()
    {
        var module = Module();
        IMarrowInitiatable? reported = null;

        // The callback runs inside the call, so the report can be checked straight after it
        // without stepping any frames.
        module.InitializeSuperEarly(false, m => reported = m);

        Assert.Same(module, reported);
        Assert.True(module.IsReady);
    }

    [Fact]
    public void Disabled_logs_reach_the_settings_when_the_table_is_made_after_them()
    {
        var module = Module(Entry(K, "K"));

        // Comes before the table is made, so None is the level that the settings copy, and even
        // the line about a defaulted value is left out.
        module.ForceDisableLogs();
        module.InitializeSuperEarly(true, _ => { });
        f.Log.Clear();
        module.allSettings[K].GetValue(out int _);

        Assert.Equal(LogLevel.None, module.loglevel);
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void Disabling_the_module_logs_after_the_table_is_made_leaves_the_settings_at_the_copied_level()
    {
        var module = Module(Entry(K, "K"));
        // Making the table copies the level Important to HardAB.ActiveLogLevel. ForceDisableLogs
        // afterwards does not reach that copy, so the setting goes on logging.
        var setting = module.allSettings[K];

        module.ForceDisableLogs();
        f.Log.Clear();
        setting.GetValue(out int _);

        Assert.Equal(LogLevel.Important, HardAB.ActiveLogLevel);
        Assert.Equal([Coloured("22AA22", "[AB test] K key value was defaulted to 0")], f.Lines(LogKind.Info));
    }

    /// <summary>
    /// Makes a folder with a unique name and points the static SdkSettings.DataFolder at it, which
    /// has to happen before the module starts. Null means no assignments file, while "" writes an
    /// empty one, which counts as malformed. The caller deletes the folder, in a finally block.
    /// </summary>
    private string DataFolder(string? assignments)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quillon-ab-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (assignments is not null) File.WriteAllText(Path.Combine(folder, ABMan.AssignmentsFile), assignments);
        SdkSettings.DataFolder = folder;
        return folder;
    }

    [Fact]
    public void Outside_assignments_are_offered_at_start_up_by_the_volatility_rule()
    {
        string folder = DataFolder("""{ "start_coins": "50", "hard_mode": "true", "nobody": "1" }""");
        try
        {
            var module = Module(Entry(K, "start_coins"), Entry(V, "hard_mode"));
            // Gives V a value before start-up. As V is not volatile, the "true" from the file is
            // ignored, while K is still empty and takes "50".
            module.allSettings[V].ForceSetValue("false");

            module.InitializeSuperEarly(true, _ => { });

            Assert.Equal(50, ABMan.GetValue_Int(K));
            Assert.False(ABMan.GetValue_Bool(V));
            Assert.Equal(["[AB test] ab-assignments.json: no A/B setting has the key \"nobody\"."], f.Lines(LogKind.Warning));
            Assert.Empty(f.Lines(LogKind.Error));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(2, "no A/B setting has the keys \"k0\", \"k1\" (2 keys).")]
    [InlineData(5_000, "no A/B setting has the keys \"k0\", \"k1\", \"k2\" and 4,997 more (5,000 keys).")]
    public void Unknown_assignment_keys_are_one_warning_with_their_count_and_the_first_three(int unknown, string said)
    {
        // Makes k0, k1 and so on. Of 5,000 unknown keys the warning names three and counts the
        // other 4,997; start_coins has an entry and is not part of the count.
        var keys = Enumerable.Range(0, unknown).Select(i => $"\"k{i}\": \"1\"");
        string folder = DataFolder("{ \"start_coins\": \"50\", " + string.Join(", ", keys) + " }");
        try
        {
            var module = Module(Entry(K, "start_coins"));

            module.InitializeSuperEarly(true, _ => { });

            Assert.Equal(50, ABMan.GetValue_Int(K));
            Assert.Equal([$"[AB test] ab-assignments.json: {said}"], f.Lines(LogKind.Warning));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The rows are a cut-off object, an array, an object with a value that is not text, and an
    /// empty file. Two of them hold a well-formed start_coins pair, which must not be applied
    /// either: the file is taken whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("""{ "start_coins": "50", """)]
    [InlineData("""["start_coins", "50"]""")]
    [InlineData("""{ "start_coins": "50", "hard_mode": true }""")]
    [InlineData("")]
    public void A_malformed_assignments_file_is_one_error_and_no_assignment(string text)
    {
        string folder = DataFolder(text);
        try
        {
            var module = Module(Entry(K, "start_coins"), Entry(V, "hard_mode"));
            var reports = new List<IMarrowInitiatable>();

            module.InitializeSuperEarly(true, reports.Add);

            var error = Assert.Single(f.Lines(LogKind.Error));
            Assert.Contains(ABMan.AssignmentsFile, error);
            // The empty text is what creating the setting stored, so nothing from the file got
            // through.
            Assert.Equal("", f.Prefs.GetString("AB_KEY_start_coins"));
            Assert.Equal("", f.Prefs.GetString("AB_KEY_hard_mode"));
            // A bad file does not stop the start: the module still reports, once.
            Assert.Single(reports);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_an_assignments_file_nothing_is_logged()
    {
        string folder = DataFolder(null);
        try
        {
            // A missing file is a normal case, unlike an empty one, and raises neither an error
            // nor a warning.
            Module(Entry(K, "start_coins")).InitializeSuperEarly(true, _ => { });

            Assert.Empty(f.Lines(LogKind.Error));
            Assert.Empty(f.Lines(LogKind.Warning));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
