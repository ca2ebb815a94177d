/*
 * Runs one set of checks over two separate generic classes by putting both behind the small Form
 * and IValue shapes. A row's form name goes through Of to a Form, whose Make builds a value under
 * a key; the test then writes through that value and looks at the outcome in the fixture's store
 * and log. Rows that mix types go through the object-typed Make and Boxed, the others call the
 * generic Form methods directly. Key lists are static per closed type and last until the runtime
 * restarts, so a test calls f.Restart() before it makes the same key again as a later run. An
 * entry that a value should load has to be in the store before Make.
 */
using System.Globalization;
using Xunit;

namespace Tests.GameData;

/// <summary>
/// The two typed values, <c>MarrowSDK.HardData&lt;T&gt;</c> ("sdk") and <c>Quillon.HardData&lt;T&gt;</c> ("game"), in one
/// table: what they share is checked on both, and where they differ (the SDK writes its value when made and
/// stores a date-time as its tick count; the game writes at the first write and stores six numbers) each row
/// says what its form does.
/// </summary>
public sealed class HardDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so a row starts with its own store,
    /// log and empty key lists.
    /// </summary>
    private readonly PrefsFixture f = new();

    /// <summary>
    /// Also puts back the culture that was current before the fixture, which undoes the change made
    /// by the culture test below.
    /// </summary>
    public void Dispose() => f.Dispose();

    /// <summary>One value of either class, seen through one shape.</summary>
    private interface IValue<T>
    {
        T Value { get; set; }
        /// <summary>
        /// Read through the class's implicit conversion to T, so the conversion is checked apart
        /// from the value property.
        /// </summary>
        T Plain { get; }
        string Key { get; }
    }

    /// <summary>
    /// The key lists and the reset are static members of a closed generic type and cannot be
    /// reached through an instance; these generic methods carry T to them.
    /// </summary>
    private abstract class Form
    {
        /// <summary>
        /// Making a value has effects beyond the object: it registers the key in the list for T,
        /// loads an existing entry, and warns if the list already holds the key.
        /// </summary>
        public abstract IValue<T> Make<T>(string key, T init);
        public abstract List<string> Keys<T>();
        public abstract void ResetAll<T>();
        public abstract void Clean();
        /// <summary>
        /// The sample fixes T and serves as the initial value. The method has to stay public,
        /// because the lookup by reflection below finds public methods only.
        /// </summary>
        public abstract int KindOf<T>(T sample);
    }

    private sealed class Sdk : Form
    {
        private sealed class SdkValue<T>(MarrowSDK.HardData<T> data) : IValue<T>
        {
            public T Value { get => data.value; set => data.value = value; }
            /// <summary>
            /// Assigning to a local of type T is what makes the compiler apply the implicit
            /// conversion.
            /// </summary>
            public T Plain { get { T plain = data; return plain; } }
            public string Key => data.GetKey();
        }

        public override IValue<T> Make<T>(string key, T init) => new SdkValue<T>(new MarrowSDK.HardData<T>(key, init));
        public override List<string> Keys<T>() => MarrowSDK.HardData<T>.keyList;
        public override void ResetAll<T>() => MarrowSDK.HardData<T>.ResetAllHardData();
        public override void Clean() => MarrowSDK.HardDataCleaner.Clean();
        public override int KindOf<T>(T sample) => (int)new MarrowSDK.HardData<T>("kind", sample).type;
    }

    /// <summary>
    /// Mirrors Sdk member for member against the other class, so that a difference in a test's
    /// outcome comes from the class and not from the adapter.
    /// </summary>
    private sealed class Game : Form
    {
        private sealed class GameValue<T>(Quillon.HardData<T> data) : IValue<T>
        {
            public T Value { get => data.value; set => data.value = value; }
            public T Plain { get { T plain = data; return plain; } }
            public string Key => data.GetKey();
        }

        public override IValue<T> Make<T>(string key, T init) => new GameValue<T>(new Quillon.HardData<T>(key, init));
        public override List<string> Keys<T>() => Quillon.HardData<T>.keyList;
        public override void ResetAll<T>() => Quillon.HardData<T>.ResetAllHardData();
        public override void Clean() => Quillon.HardDataCleaner.Clean();
        public override int KindOf<T>(T sample) => (int)new Quillon.HardData<T>("kind", sample).type;
    }

    /// <summary>
    /// Only the exact text "sdk" selects the SDK; any other string selects the game. Forms hold no
    /// state, so two forms of the same name see the same static key lists.
    /// </summary>
    private static Form Of(string form) => form == "sdk" ? new Sdk() : new Game();

    /// <summary>A new value of the initial value's type under the key, typed as object for the tables.</summary>
    private static IValue<object> Make(Form form, string key, object initial) => initial switch
    {
        int i => new Boxed<int>(form.Make(key, i)),
        bool b => new Boxed<bool>(form.Make(key, b)),
        float x => new Boxed<float>(form.Make(key, x)),
        string t => new Boxed<string>(form.Make(key, t)),
        DateTime m => new Boxed<DateTime>(form.Make(key, m)),
        _ => throw new ArgumentException(initial.GetType().Name),
    };

    /// <summary>
    /// Lets values of different T stand in one table. The setter unboxes, so a written object must
    /// be exactly a T: a long given to a Boxed&lt;int&gt; throws InvalidCastException.
    /// </summary>
    private sealed class Boxed<T>(IValue<T> typed) : IValue<object>
    {
        public object Value { get => typed.Value!; set => typed.Value = (T)value; }
        public object Plain => typed.Plain!;
        public string Key => typed.Key;
    }

    [Theory]
    [InlineData("sdk", typeof(bool), 0)]
    [InlineData("sdk", typeof(int), 1)]
    [InlineData("sdk", typeof(float), 2)]
    [InlineData("sdk", typeof(string), 3)]
    [InlineData("sdk", typeof(DateTime), 4)]
    [InlineData("sdk", typeof(long), 5)]
    [InlineData("game", typeof(bool), 0)]
    [InlineData("game", typeof(DateTime), 4)]
    [InlineData("game", typeof(double), 5)]
    public void The_type_argument_chooses_the_storage_kind(string form, Type type, int kind)
    {
        // string has no parameterless constructor for Activator to call, so it gets its sample by
        // hand; the other types in the rows are structs and yield their default.
        object sample = type == typeof(string) ? "" : Activator.CreateInstance(type)!;
        // The type is known only at run time here, so the generic method is closed by reflection.
        var method = typeof(Form).GetMethod(nameof(Form.KindOf))!.MakeGenericMethod(type);
        Assert.Equal(kind, method.Invoke(Of(form), [sample]));
    }

    /// <summary>
    /// The second initial value differs from the first to show where the later value comes from.
    /// With "sdk", 3 is stored at once and the later 4 loses to it; with "game" nothing is stored,
    /// so the later 2 stands.
    /// </summary>
    [Theory]
    [InlineData("sdk", false, "int 0", true, false)]
    [InlineData("sdk", "", "string ", "x", "")]
    [InlineData("sdk", 3, "int 3", 4, 3)]
    [InlineData("game", 0, "none", 2, 2)]
    [InlineData("game", "", "none", "x", "x")]
    public void A_new_value_on_a_fresh_install_has_its_initial_value_and_only_the_sdk_stores_it_for_a_later_run(
        string form, object initial, string entry, object laterInitial, object laterValue)
    {
        var value = Make(Of(form), "LEVEL_INDEX", initial);

        Assert.Equal(initial, value.Value);
        Assert.Equal(initial, value.Plain);
        Assert.Equal("LEVEL_INDEX", value.Key);
        Assert.Equal(entry, f.Entry("LEVEL_INDEX"));
        Assert.Empty(f.Log.Entries);

        // Empties the key lists, without which the second Make on this key would log a duplicate
        // warning and fail the last check.
        f.Restart();
        Assert.Equal(laterValue, Make(Of(form), "LEVEL_INDEX", laterInitial).Value);
        Assert.Empty(f.Log.Entries);
    }

    /// <summary>
    /// The written value differs from the initial one in each row, so a later run that fell back to
    /// the initial value would fail. A tick is 100 ns, so the 750 ms add 7,500,000 to the SDK's
    /// number; the game's date rows use whole seconds, since its text has no place for less.
    /// </summary>
    public static TheoryData<string, object, object, string> Kinds => new()
    {
        { "sdk", 0, 42, "int 42" },
        { "sdk", 5, -7, "int -7" },
        { "sdk", false, true, "int 1" },
        { "sdk", true, false, "int 0" },
        { "sdk", 0f, 1.5f, "float 1.5" },
        { "sdk", "init", "x y", "string x y" },
        { "sdk", "init", "", "string " },
        { "sdk", DateTime.MaxValue, new DateTime(2023, 7, 4, 15, 30, 0, 750), "string 638240814007500000" },
        { "sdk", DateTime.MaxValue, DateTime.MinValue, "string 0" },
        { "game", 0, 42, "int 42" },
        { "game", 5, -7, "int -7" },
        { "game", false, true, "int 1" },
        { "game", true, false, "int 0" },
        { "game", 0f, 1.5f, "float 1.5" },
        { "game", "init", "x y", "string x y" },
        { "game", "init", "", "string " },
        { "game", DateTime.MaxValue, new DateTime(2023, 7, 4, 15, 30, 0), "string 2023##7##4##15##30##0" },
        { "game", DateTime.MaxValue, new DateTime(1, 1, 1, 0, 0, 0), "string 1##1##1##0##0##0" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_is_stored_as_its_own_entry_and_read_back_in_a_later_run(string form, object initial, object written, string entry)
    {
        var twin = Of(form);
        var value = Make(twin, "k", initial);
        Assert.Equal(initial, value.Value);
        // The SDK's value has an entry of its kind from the start; the game's none before its first write.
        Assert.Equal(form == "sdk" ? entry.Split(' ')[0] : "none", f.Entry("k").Split(' ')[0]);

        value.Value = written;
        Assert.Equal(written, value.Value);
        Assert.Equal(entry, f.Entry("k"));

        f.Restart();
        Assert.Equal(written, Make(twin, "k", initial).Value);
    }

    [Theory]
    [InlineData("sdk")]
    [InlineData("game")]
    public void Every_write_stores_even_an_unchanged_value(string form)
    {
        var name = Of(form).Make("name", "a");
        name.Value = "a";
        Assert.Equal("a", f.Store.GetString("name", "missing"));
        // Removes the entry behind the value's back: it can only return if writing the same "a"
        // again reaches the store.
        f.Store.DeleteKey("name");
        name.Value = "a";
        Assert.True(f.Store.HasKey("name"));
    }

    [Theory]
    [InlineData("sdk")]
    [InlineData("game")]
    public void A_second_value_on_a_key_reads_what_the_first_wrote_and_only_its_own_closed_type_warns_of_the_duplicate(string form)
    {
        var twin = Of(form);
        twin.Make("shared", 0).Value = 3;
        var again = twin.Make("shared", 0);
        Assert.Equal(3, again.Value);
        Assert.Equal(["Duplicate keys: shared!"], f.Warnings);
        // A duplicate is warned of but still added, so the key is listed twice.
        Assert.Equal(["shared", "shared"], twin.Keys<int>());

        // Another closed type and the other class keep their own lists: no warning, but the same entry.
        var other = Of(form == "sdk" ? "game" : "sdk").Make("shared", 0);
        // Has to come after the other class's value is made: an SDK bool loads the stored 3 as
        // true and writes 1 back, and the other value must already have loaded the 3 it is checked
        // for.
        var flag = twin.Make("shared", false);
        Assert.Single(f.Warnings);
        Assert.True(flag.Value);
        Assert.Equal(3, other.Value);
        Assert.Equal(["shared"], twin.Keys<bool>());
        Assert.Equal(["shared"], Of(form == "sdk" ? "game" : "sdk").Keys<int>());
        flag.Value = false;
        // The bool and the ints share one entry, so false replaces the number with 0; the fallback
        // -1 would show a missing entry.
        Assert.Equal(0, f.Store.GetInt("shared", -1));
    }

    [Theory]
    [InlineData("sdk", 7, true, 1)]
    [InlineData("sdk", -1, true, 1)]
    [InlineData("sdk", 0, false, 0)]
    [InlineData("sdk", 1, true, 1)]
    [InlineData("game", 7, true, 7)]
    [InlineData("game", 0, false, 0)]
    public void A_stored_bool_is_any_nonzero_integer_and_the_sdk_writes_it_back_as_1_or_0(string form, int stored, bool value, int entryAfter)
    {
        f.Store.SetInt("flag", stored);
        // The initial value is the opposite of the expected one, so falling back to it cannot
        // pass.
        Assert.Equal(value, Of(form).Make("flag", !value).Value);
        Assert.Equal(entryAfter, f.Store.GetInt("flag", -5));
    }

    [Theory]
    [InlineData("sdk", "638240814007500000", 750, new string[0])]
    [InlineData("game", "2023##7##4##15##30##0", 0, new[] { "the date data from player pref: 07/04/2023 15:30:00" })]
    public void A_date_time_is_stored_in_its_forms_text_and_read_back_without_its_kind(string form, string text, int millisecondsKept, string[] warnings)
    {
        var twin = Of(form);
        // The milliseconds and the Local kind are there to be lost: the game's text drops both,
        // the SDK's tick count only the kind.
        var moment = new DateTime(2023, 7, 4, 15, 30, 0, 750, DateTimeKind.Local);
        twin.Make("when", DateTime.MinValue).Value = moment;
        Assert.Equal(text, f.Store.GetString("when"));

        f.Restart();
        var read = twin.Make("when", DateTime.MinValue);
        Assert.Equal(new DateTime(2023, 7, 4, 15, 30, 0, millisecondsKept), read.Value);
        // DateTime equality compares ticks and ignores the kind, so the kind needs a check of its
        // own.
        Assert.Equal(DateTimeKind.Unspecified, read.Value.Kind);
        Assert.Equal(warnings, f.Warnings);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// In the game rows the hour "x" becomes 0 and gives 00:30, and a seventh piece is ignored. The
    /// SDK's entry ends up in plain digits because the value is written back when made, while the
    /// game's text stays as it was.
    /// </summary>
    [Theory]
    [InlineData("sdk", " 638240814007500000 ", "2023-07-04T15:30:00.750", "638240814007500000")]
    [InlineData("sdk", "+638240814007500000", "2023-07-04T15:30:00.750", "638240814007500000")]
    [InlineData("game", " 2023 ##7##+4##15##30##0", "2023-07-04T15:30:00", " 2023 ##7##+4##15##30##0")]
    [InlineData("game", "2023##7##4##x##30##0", "2023-07-04T00:30:00", "2023##7##4##x##30##0")]
    [InlineData("game", "2023##7##4##15##30##0##99", "2023-07-04T15:30:00", "2023##7##4##15##30##0##99")]
    public void Stored_date_numbers_are_read_as_culture_integers_and_a_game_piece_that_is_none_counts_as_0(string form, string stored, string date, string entryAfter)
    {
        f.Store.SetString("when", stored);
        Assert.Equal(DateTime.Parse(date, CultureInfo.InvariantCulture), Of(form).Make("when", DateTime.MinValue).Value);
        Assert.Equal(entryAfter, f.Store.GetString("when"));
        Assert.Equal(form == "game" ? 1 : 0, f.Warnings.Count);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The SDK rows include a number too large for a long, a negative one, and 3155378976000000000,
    /// one tick past DateTime.MaxValue. The game rows have too few pieces or six numbers that form
    /// no date, such as 30 February, month 13 or hour 24.
    /// </summary>
    [Theory]
    [InlineData("sdk", "2023##7##4##15##30##0")]
    [InlineData("sdk", "")]
    [InlineData("sdk", "6382408140075.5")]
    [InlineData("sdk", "99999999999999999999")]
    [InlineData("sdk", "-1")]
    [InlineData("sdk", "3155378976000000000")]
    [InlineData("game", "2023##7##4##15##30")]
    [InlineData("game", "")]
    [InlineData("game", "yesterday")]
    [InlineData("game", "2023##2##30##0##0##0")]
    [InlineData("game", "2023##13##1##0##0##0")]
    [InlineData("game", "0##1##1##0##0##0")]
    [InlineData("game", "2023##7##4##24##0##0")]
    [InlineData("game", "2023##7##4##15##60##0")]
    public void An_unreadable_stored_date_time_keeps_the_initial_value_and_logs_one_error_naming_the_key(string form, string stored)
    {
        f.Store.SetString("when", stored);
        var initial = new DateTime(2020, 1, 2, 3, 4, 5);
        var value = Of(form).Make("when", initial);

        Assert.Equal(initial, value.Value);
        var error = Assert.Single(f.Errors);
        Assert.Contains("\"when\"", error);
        Assert.Empty(f.Warnings);
        // The SDK writes its value back when made; the game leaves the entry as it found it.
        Assert.Equal(form == "sdk" ? initial.Ticks.ToString(CultureInfo.InvariantCulture) : stored, f.Store.GetString("when"));
    }

    [Theory]
    [InlineData("sdk", "plus638240814007500000", "2023-07-04T15:30:00.750", "638240814007500000", null)]
    [InlineData("game", " 2023##plus7##4 ##15##30##0", "2023-07-04T15:30:00", " 2023##plus7##4 ##15##30##0", "the date data from player pref: 04.07.2023 15-30-00")]
    public void Stored_dates_are_read_in_the_current_culture_and_written_without_it(string form, string stored, string date, string entryAfterRead, string? warning)
    {
        // Set before the value is made, since loading parses the text. "plus" is a sign only in
        // this culture: read without it, the game's month would count as 0 and give no date.
        CultureInfo.CurrentCulture = PrefsFixture.WordySigns();
        f.Store.SetString("when", stored);
        var read = Of(form).Make("when", DateTime.MinValue);

        Assert.Equal(DateTime.Parse(date, CultureInfo.InvariantCulture), read.Value);
        Assert.Equal(entryAfterRead, f.Store.GetString("when"));
        Assert.Equal(warning is null ? [] : [warning], f.Warnings);
        Assert.Empty(f.Errors);

        read.Value = new DateTime(2024, 12, 31, 23, 59, 58);
        Assert.Equal(form == "sdk" ? "638712863980000000" : "2024##12##31##23##59##58", f.Store.GetString("when"));
    }

    [Theory]
    [InlineData("sdk", "int 0")]
    [InlineData("game", "none")]
    public void Resetting_deletes_the_entries_live_values_keep_theirs_and_store_it_again_on_a_write(string form, string entryOfNextValue)
    {
        var twin = Of(form);
        var level = twin.Make("LEVEL_INDEX", 0);
        level.Value = 4;
        twin.Make("other", 0).Value = 1;

        twin.ResetAll<int>();
        Assert.False(f.Store.HasKey("LEVEL_INDEX"));
        Assert.False(f.Store.HasKey("other"));
        // The live value answers from memory, so deleting its entry does not change it; the key
        // also stays in the list.
        Assert.Equal(4, level.Value);
        Assert.Equal(["LEVEL_INDEX", "other"], twin.Keys<int>());

        level.Value = 4;
        Assert.Equal(4, f.Store.GetInt("LEVEL_INDEX"));
        // Clears the entry just written, so that the next value finds nothing and takes its own
        // initial 0.
        f.Store.DeleteKey("LEVEL_INDEX");
        Assert.Equal(0, twin.Make("LEVEL_INDEX", 0).Value);
        Assert.Equal(entryOfNextValue, f.Entry("LEVEL_INDEX"));
    }

    [Theory]
    [InlineData("sdk", "638240256000000000")]
    [InlineData("game", "2023##7##4##0##0##0")]
    public void Clean_deletes_the_int_float_string_and_bool_entries_and_leaves_date_times_and_unregistered_keys(string form, string date)
    {
        var twin = Of(form);
        twin.Make("i", 0).Value = 1;
        twin.Make("f", 0f).Value = 1.5f;
        twin.Make("s", "").Value = "x";
        twin.Make("b", false).Value = true;
        twin.Make("d", DateTime.MinValue).Value = new DateTime(2023, 7, 4);
        f.Store.SetInt("unregistered", 1);

        twin.Clean();
        // The two left are "d" and "unregistered".
        Assert.Equal(2, f.Store.Count);
        Assert.Equal(date, f.Store.GetString("d"));
        Assert.True(f.Store.HasKey("unregistered"));
    }

    /// <summary>
    /// With an entry present the SDK fails at loading and again at writing back; with none it skips
    /// the load. The game logs the loading error in both cases and a saving error only at the first
    /// write.
    /// </summary>
    [Theory]
    [InlineData("sdk", true, new[] { "Undefined setting type!!!", "Pref loading not defined for this type", "Pref saving not defined for this type" })]
    [InlineData("sdk", false, new[] { "Undefined setting type!!!", "Pref saving not defined for this type" })]
    [InlineData("game", true, new[] { "Undefined setting type!!!", "Pref loading not defined for this type" })]
    [InlineData("game", false, new[] { "Undefined setting type!!!", "Pref loading not defined for this type" })]
    public void An_unsupported_type_works_in_memory_logs_its_errors_and_stores_nothing(string form, bool entryExists, string[] errors)
    {
        if (entryExists) f.Store.SetString("big", "12");
        // Calls the form directly, because the object-typed Make above throws for a long.
        var big = Of(form).Make("big", 5L);
        Assert.Equal(errors, f.Errors);
        Assert.Equal(5, big.Value);

        big.Value = 9;
        Assert.Equal(9, big.Value);
        Assert.Equal([.. errors, "Pref saving not defined for this type"], f.Errors);
        Assert.Equal(entryExists ? 1 : 0, f.Store.Count);
        // The text "12" is neither loaded nor overwritten; where there was no entry, the store
        // answers with an empty string.
        Assert.Equal(entryExists ? "12" : "", f.Store.GetString("big"));
    }
}
