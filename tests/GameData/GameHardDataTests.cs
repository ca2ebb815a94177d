/*
 * Checks HardData, a value held in memory and backed by a prefs entry under its key. Constructing
 * one registers the key and loads an existing entry; setting its value writes the entry.
 * PrefsFixture supplies the store and the log, and its Restart begins a later run on the same
 * store, so a key can be constructed again without a duplicate warning. The key list is static per
 * closed type, and tests that compare it whole rely on it being empty at their start.
 */
using System.Globalization;
using Quillon;
using Xunit;

namespace Tests.GameData;

public sealed class GameHardDataTests : IDisposable
{
    private readonly PrefsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_fresh_value_has_its_initial_value_and_no_entry_until_its_first_write()
    {
        var level = new HardData<int>("LEVEL_INDEX", 0);
        Assert.Equal(0, level.value);
        // Neither constructing nor reading writes the initial value to the store.
        Assert.False(f.Store.HasKey("LEVEL_INDEX"));

        level.value = 3;
        Assert.Equal(3, f.Store.GetInt("LEVEL_INDEX", -1));
        // An implicit conversion yields the plain value, so callers can use the object where an
        // int is expected.
        int plain = level;
        Assert.Equal(3, plain);
        Assert.Equal("LEVEL_INDEX", level.GetKey());
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void A_second_value_on_a_key_reads_what_the_first_wrote_and_warns_of_the_duplicate_key()
    {
        new HardData<int>("LEVEL_INDEX", 0).value = 3;
        var again = new HardData<int>("LEVEL_INDEX", 0);

        Assert.Equal(3, again.value);
        Assert.Equal(["Duplicate keys: LEVEL_INDEX!"], f.Warnings);
        // The warning does not reject the second value: its key is registered again and listed
        // twice.
        Assert.Equal(["LEVEL_INDEX", "LEVEL_INDEX"], HardData<int>.keyList);
    }

    [Fact]
    public void Each_closed_type_has_its_own_registry_but_they_share_the_store_entry()
    {
        f.Store.SetInt("shared", 7);
        // HardData<bool> and HardData<int> are separate closed types with separate static lists,
        // so the same key raises no duplicate warning here. Both read the one int entry, 7, as
        // true and as 7.
        var flag = new HardData<bool>("shared", false);
        var number = new HardData<int>("shared", 0);

        Assert.True(flag.value);
        Assert.Equal(7, number.value);
        Assert.Empty(f.Warnings);
        Assert.Equal(7, f.Store.GetInt("shared"));

        flag.value = false;
        // The default of -1 tells a stored 0 from a missing entry.
        Assert.Equal(0, f.Store.GetInt("shared", -1));
    }

    [Fact]
    public void A_date_time_is_stored_as_six_numbers_and_reads_back_to_the_second_with_a_warning()
    {
        // The 750 milliseconds and the Local kind have no place among the six stored numbers, so
        // both are lost on reading back.
        var moment = new DateTime(2023, 7, 4, 15, 30, 0, 750, DateTimeKind.Local);
        new HardData<DateTime>("when", DateTime.MinValue).value = moment;
        Assert.Equal("2023##7##4##15##30##0", f.Store.GetString("when"));

        // Without the restart the second construction would add a duplicate key warning to the one
        // checked below.
        f.Restart();
        var read = new HardData<DateTime>("when", DateTime.MinValue);
        Assert.Equal(new DateTime(2023, 7, 4, 15, 30, 0), read.value);
        Assert.Equal(DateTimeKind.Unspecified, read.value.Kind);
        Assert.Equal(["the date data from player pref: 07/04/2023 15:30:00"], f.Warnings);
    }

    /// <summary>
    /// Spaces and a leading sign are accepted, so "+4" is 4. The "x" becomes hour 0, which is still
    /// a valid time, and a seventh piece is ignored.
    /// </summary>
    [Theory]
    [InlineData(" 2023 ##7##+4##15##30##0", 2023, 7, 4, 15, 30, 0)]
    [InlineData("2023##7##4##x##30##0", 2023, 7, 4, 0, 30, 0)]
    [InlineData("2023##7##4##15##30##0##99", 2023, 7, 4, 15, 30, 0)]
    public void Date_pieces_are_culture_integers_and_a_piece_that_is_none_counts_as_0(string stored, int y, int mo, int d, int h, int mi, int s)
    {
        f.Store.SetString("when", stored);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), new HardData<DateTime>("when", DateTime.MinValue).value);
        Assert.Single(f.Warnings);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A date fails when it has fewer than six pieces, as in the first row with five, or when its
    /// numbers form no real date, such as 30 February, month 13, year 0, hour 24 or minute 60.
    /// </summary>
    [Theory]
    [InlineData("2023##7##4##15##30")]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2023##2##30##0##0##0")]
    [InlineData("2023##13##1##0##0##0")]
    [InlineData("0##1##1##0##0##0")]
    [InlineData("2023##7##4##24##0##0")]
    [InlineData("2023##7##4##15##60##0")]
    public void An_unreadable_stored_date_time_keeps_the_initial_value_and_logs_one_error_naming_the_key(string stored)
    {
        f.Store.SetString("when", stored);
        var initial = new DateTime(2020, 1, 2, 3, 4, 5);
        var value = new HardData<DateTime>("when", initial);

        Assert.Equal(initial, value.value);
        var error = Assert.Single(f.Errors);
        Assert.Contains("\"when\"", error);
        Assert.Empty(f.Warnings);
        // A failed load leaves the entry alone; the initial value is not written over it.
        Assert.Equal(stored, f.Store.GetString("when"));
    }

    [Fact]
    public void A_bool_entry_of_7_reads_as_true_and_is_left_as_it_is()
    {
        // Any bool write stores 0 or 1, so a 7 that is still there shows that loading does not
        // write.
        f.Store.SetInt("flag", 7);
        Assert.True(new HardData<bool>("flag", false).value);
        Assert.Equal(7, f.Store.GetInt("flag"));
    }

    [Fact]
    public void Every_write_stores_even_an_unchanged_value()
    {
        var name = new HardData<string>("name", "a");
        name.value = "a";
        Assert.Equal("a", f.Store.GetString("name", "missing"));
        // With the entry gone but the same "a" in memory, a setter that skipped equal values would
        // leave the key missing.
        f.Store.DeleteKey("name");
        name.value = "a";
        Assert.True(f.Store.HasKey("name"));
    }

    [Fact]
    public void Resetting_deletes_the_entries_but_live_values_keep_theirs_and_store_it_again_on_a_write()
    {
        var level = new HardData<int>("LEVEL_INDEX", 0);
        level.value = 4;
        var other = new HardData<int>("other", 0);
        other.value = 1;

        // Removes the store entries of this closed type's keys only. The key list and the values
        // in memory stay, so the next write brings an entry back.
        HardData<int>.ResetAllHardData();
        Assert.False(f.Store.HasKey("LEVEL_INDEX"));
        Assert.False(f.Store.HasKey("other"));
        Assert.Equal(4, level.value);
        Assert.Equal(["LEVEL_INDEX", "other"], HardData<int>.keyList);

        level.value = 4;
        Assert.Equal(4, f.Store.GetInt("LEVEL_INDEX"));
    }

    [Fact]
    public void Clean_deletes_the_int_float_string_and_bool_entries_and_leaves_date_times()
    {
        new HardData<int>("i", 0).value = 1;
        new HardData<float>("f", 0).value = 1.5f;
        new HardData<string>("s", "").value = "x";
        new HardData<bool>("b", false).value = true;
        new HardData<DateTime>("d", DateTime.MinValue).value = new DateTime(2023, 7, 4);
        f.Store.SetInt("unregistered", 1);

        HardDataCleaner.Clean();
        // Six entries were written and four are deleted. The DateTime entry is left out by Clean,
        // and "unregistered" went straight to the store, so no key list knows it.
        Assert.Equal(2, f.Store.Count);
        Assert.True(f.Store.HasKey("d"));
        Assert.True(f.Store.HasKey("unregistered"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unsupported_type_works_in_memory_logs_its_load_error_either_way_and_stores_nothing(bool entryExists)
    {
        if (entryExists) f.Store.SetString("big", "12");
        var big = new HardData<long>("big", 5);
        // Both errors come from the constructor, whether or not an entry exists, and the value
        // falls back to its initial 5.
        Assert.Equal(["Undefined setting type!!!", "Pref loading not defined for this type"], f.Errors);
        Assert.Equal(5, big.value);

        // The new value is kept in memory although saving fails, and the failed save adds a third
        // error and leaves the store as it was.
        big.value = 9;
        Assert.Equal(9, big.value);
        Assert.Equal(["Undefined setting type!!!", "Pref loading not defined for this type", "Pref saving not defined for this type"], f.Errors);
        Assert.Equal(entryExists ? 1 : 0, f.Store.Count);
        Assert.Equal(entryExists ? "12" : "", f.Store.GetString("big"));
    }

    /// <summary>
    /// Each row holds the initial value, the value written and the expected entry as kind and
    /// content. The first two differ in every row, so reading the written value back proves that it
    /// came from the store. Bools are stored as ints and dates as strings.
    /// </summary>
    public static TheoryData<object, object, string> Kinds => new()
    {
        { 0, 42, "int 42" },
        { 5, -7, "int -7" },
        { false, true, "int 1" },
        { true, false, "int 0" },
        { 0f, 1.5f, "float 1.5" },
        { "init", "x y", "string x y" },
        { "init", "", "string " },
        { DateTime.MaxValue, new DateTime(2023, 7, 4, 15, 30, 0), "string 2023##7##4##15##30##0" },
        { DateTime.MaxValue, new DateTime(1, 1, 1, 0, 0, 0), "string 1##1##1##0##0##0" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_is_stored_as_its_own_entry_on_a_write_and_read_back_in_a_later_run(object initial, object written, string entry)
    {
        var value = Make(initial);
        Assert.Equal(initial, value.Value);
        Assert.Equal("none", f.Entry("k"));

        value.Value = written;
        Assert.Equal(written, value.Value);
        Assert.Equal(entry, f.Entry("k"));

        // The later run is given the initial value again, so only the store can supply the written
        // one.
        f.Restart();
        Assert.Equal(written, Make(initial).Value);
    }

    /// <summary>A new game value of the initial value's type under the key "k".</summary>
    private static IBoxed Make(object initial) => initial switch
    {
        int i => new Boxed<int>(new HardData<int>("k", i)),
        bool b => new Boxed<bool>(new HardData<bool>("k", b)),
        float x => new Boxed<float>(new HardData<float>("k", x)),
        string t => new Boxed<string>(new HardData<string>("k", t)),
        DateTime m => new Boxed<DateTime>(new HardData<DateTime>("k", m)),
        _ => throw new ArgumentException(initial.GetType().Name),
    };

    /// <summary>
    /// Lets one test handle HardData of different types through a single object-typed property.
    /// </summary>
    private interface IBoxed
    {
        object Value { get; set; }
    }

    private sealed class Boxed<T>(HardData<T> data) : IBoxed
    {
        /// <summary>
        /// The cast unboxes, so the written object must be exactly a T: an int given to a float
        /// value would throw. The rows therefore use literals such as 0f.
        /// </summary>
        public object Value { get => data.value!; set => data.value = (T)value; }
    }

    [Fact]
    public void Date_pieces_are_read_in_the_current_culture_and_the_warning_shows_its_general_form()
    {
        // Must be set before the construction below, since that is when the pieces are parsed and
        // the warning is formatted. In this culture "plus7" reads as 7, and the date is shown with
        // the day first.
        CultureInfo.CurrentCulture = PrefsFixture.WordySigns();
        f.Store.SetString("when", " 2023##plus7##4 ##15##30##0");
        var read = new HardData<DateTime>("when", DateTime.MinValue);

        Assert.Equal(new DateTime(2023, 7, 4, 15, 30, 0), read.value);
        Assert.Equal(["the date data from player pref: 04.07.2023 15-30-00"], f.Warnings);

        // The stored form never depends on the culture.
        read.value = new DateTime(2024, 12, 31, 23, 59, 58);
        Assert.Equal("2024##12##31##23##59##58", f.Store.GetString("when"));
    }
}
