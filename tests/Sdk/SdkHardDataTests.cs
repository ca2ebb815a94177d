/*
 * Checks how `HardData<T>` keeps one value under a key: what construction stores or reads, how
 * each supported kind is written, and what happens on unreadable text, repeated keys and
 * unsupported types. A `HardData<T>` is built over a store held by the `PrefsFixture`, then the
 * test compares the object's value with the raw store entry and the captured log. `f.Restart()`
 * stands for a later run: the store's entries outlive it, so a value read afterwards must have
 * come from the store. xUnit makes a new instance of the class for each case, so the fixture is
 * created and disposed around every one.
 */
using System.Globalization;
using MarrowSDK;
using Tests.GameData;
using Xunit;

namespace Tests.Sdk;

public sealed class SdkHardDataTests : IDisposable
{
    private readonly PrefsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Construction_stores_the_initial_value_on_a_fresh_install_and_a_later_run_reads_the_stored_one()
    {
        var consent = new HardData<bool>("K", false);
        Assert.False(consent.value);
        // The fallback of -1 tells a stored 0 apart from a missing key, which a fallback of 0
        // would hide.
        Assert.Equal(0, f.Store.GetInt("K", -1));

        f.Restart();
        // The initial value is now `true`, so reading `false` proves that the stored entry wins
        // over the constructor argument.
        Assert.False(new HardData<bool>("K", true).value);
        Assert.Equal(0, f.Store.GetInt("K", -1));
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void An_empty_initial_string_on_a_missing_key_is_stored()
    {
        var text = new HardData<string>("ab", "");
        Assert.True(f.Store.HasKey("ab"));
        // An empty string counts as a value: the key exists, and the fallback "missing" is not
        // returned.
        Assert.Equal("", f.Store.GetString("ab", "missing"));
        text.value = "variant";
        // Reads through the implicit conversion to `string`, which must give the written value and
        // not the initial one.
        string plain = text;
        Assert.Equal("variant", plain);
        Assert.Equal("variant", f.Store.GetString("ab"));
    }

    [Theory]
    [InlineData(7, true, 1)]
    [InlineData(-1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    public void A_stored_bool_is_any_nonzero_integer_and_is_written_back_as_1_or_0(int stored, bool value, int rewritten)
    {
        f.Store.SetInt("flag", stored);
        // The initial value is the opposite of the expected one, so the result can only come from
        // the store. A stored 7 is read as `true` over an initial `false`, and construction then
        // rewrites the entry as 1.
        Assert.Equal(value, new HardData<bool>("flag", !value).value);
        Assert.Equal(rewritten, f.Store.GetInt("flag", -5));
    }

    [Fact]
    public void A_date_time_is_stored_as_its_tick_count_and_keeps_its_fractions_but_not_its_kind()
    {
        var moment = new DateTime(2023, 7, 4, 15, 30, 0, 750, DateTimeKind.Utc);
        new HardData<DateTime>("when", DateTime.MinValue).value = moment;
        // The entry is the plain tick count in decimal, as text. The 750 ms are part of it: 0.75 s
        // is 7,500,000 ticks.
        Assert.Equal("638240814007500000", f.Store.GetString("when"));

        f.Restart();
        var read = new HardData<DateTime>("when", DateTime.MinValue);
        // Ticks are compared because they are what is stored. The kind is not in the entry, so a
        // UTC moment comes back as `Unspecified`.
        Assert.Equal(moment.Ticks, read.value.Ticks);
        Assert.Equal(DateTimeKind.Unspecified, read.value.Kind);
        Assert.Empty(f.Log.Entries);
    }

    [Theory]
    [InlineData(" 638240814007500000 ")]
    [InlineData("+638240814007500000")]
    public void A_tick_count_with_spaces_around_or_a_sign_is_read(string stored)
    {
        f.Store.SetString("when", stored);
        Assert.Equal(new DateTime(2023, 7, 4, 15, 30, 0, 750), new HardData<DateTime>("when", DateTime.MinValue).value);
        // Construction writes the parsed value back, so the spaces or the sign are gone from the
        // entry afterwards.
        Assert.Equal("638240814007500000", f.Store.GetString("when"));
    }

    [Theory]
    [InlineData("2023##7##4##15##30##0")]
    [InlineData("")]
    [InlineData("6382408140075.5")]
    [InlineData("99999999999999999999")]
    [InlineData("-1")]
    [InlineData("3155378976000000000")]
    public void An_unreadable_tick_count_keeps_the_initial_value_logs_one_error_naming_the_key_and_is_rewritten(string stored)
    {
        // The cases are text that is no number, empty text, a fraction, a number beyond the range
        // of `long`, a negative count, and 3155378976000000000, which is one tick past
        // `DateTime.MaxValue`. The last two parse as `long` but are no valid date, so a parse
        // check alone would not be enough.
        f.Store.SetString("when", stored);
        var initial = new DateTime(2020, 1, 2, 3, 4, 5);
        var value = new HardData<DateTime>("when", initial);

        Assert.Equal(initial, value.value);
        var error = Assert.Single(f.Errors);
        Assert.Contains("\"when\"", error);
        // The bad text is replaced by the initial value's ticks, so a later construction finds a
        // readable entry.
        Assert.Equal(initial.Ticks.ToString(), f.Store.GetString("when"));
    }

    [Fact]
    public void Duplicate_keys_warn_within_one_closed_type_only_and_the_game_twin_shares_the_entry()
    {
        var sdk = new HardData<int>("shared", 2);
        // The second object over the same key triggers the warning. Its initial 0 does not replace
        // the stored 2, as `game.value` shows below.
        new HardData<int>("shared", 0);
        Assert.Equal(["Duplicate keys: shared!"], f.Warnings);
        Assert.Equal(["shared", "shared"], HardData<int>.keyList);

        var game = new Quillon.HardData<int>("shared", 0);
        // The key list is static and so separate for each closed generic type. `HardData<bool>`
        // and the `Quillon` twin each see "shared" for the first time and add no warning, though
        // all of them use the same store key.
        new HardData<bool>("shared", false);
        Assert.Single(f.Warnings);
        Assert.Equal(2, game.value);
        Assert.Equal(["shared"], Quillon.HardData<int>.keyList);
    }

    [Fact]
    public void Resetting_deletes_the_entries_and_the_next_construction_stores_the_initial_value_again()
    {
        var flag = new HardData<bool>("consent", false);
        flag.value = true;
        HardData<bool>.ResetAllHardData();
        Assert.False(f.Store.HasKey("consent"));
        // Resetting removes the store entry but does not touch living objects: this one still
        // holds `true` in memory.
        Assert.True(flag.value);

        Assert.False(new HardData<bool>("consent", false).value);
        Assert.Equal(0, f.Store.GetInt("consent", -1));
    }

    [Fact]
    public void Clean_deletes_the_int_float_string_and_bool_entries_and_leaves_date_times()
    {
        new HardData<int>("i", 1);
        new HardData<float>("f", 1.5f);
        new HardData<string>("s", "x");
        new HardData<bool>("b", true);
        new HardData<DateTime>("d", new DateTime(2023, 7, 4));

        HardDataCleaner.Clean();
        // The remaining entry is the date, checked by its ticks on the next line.
        Assert.Equal(1, f.Store.Count);
        Assert.Equal("638240256000000000", f.Store.GetString("d"));
    }

    [Theory]
    [InlineData(true, new[] { "Undefined setting type!!!", "Pref loading not defined for this type", "Pref saving not defined for this type" })]
    [InlineData(false, new[] { "Undefined setting type!!!", "Pref saving not defined for this type" })]
    public void An_unsupported_type_logs_three_errors_over_an_entry_two_without_and_one_per_write(bool entryExists, string[] errors)
    {
        // With an entry present, construction also tries to load it, which adds the loading error
        // between the other two. Without one it goes straight to saving.
        if (entryExists) f.Store.SetString("big", "12");
        var big = new HardData<long>("big", 5);
        Assert.Equal(errors, f.Errors);
        Assert.Equal(5, big.value);

        big.value = 6;
        Assert.Equal(6, big.value);
        // The value still changes in memory, and the write adds one more saving error. The store
        // gains no entry either way.
        Assert.Equal([.. errors, "Pref saving not defined for this type"], f.Errors);
        Assert.Equal(entryExists ? 1 : 0, f.Store.Count);
    }

    /// <summary>
    /// Each row holds the initial value, the value written later, and the expected entry as the
    /// stored kind, a space and the stored text.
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
        { DateTime.MaxValue, new DateTime(2023, 7, 4, 15, 30, 0, 750), "string 638240814007500000" },
        { DateTime.MaxValue, DateTime.MinValue, "string 0" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_is_stored_as_its_own_entry_at_construction_and_on_writes_and_read_back_in_a_later_run(
        object initial, object written, string entry)
    {
        Assert.Equal(initial, Make(initial).Value);
        // Only the kind is compared here, because the text still belongs to the initial value and
        // the row describes the written one.
        Assert.Equal(entry.Split(' ')[0], f.Entry("k").Split(' ')[0]);

        Make(initial).Value = written;
        Assert.Equal(entry, f.Entry("k"));

        f.Restart();
        // The initial value differs from the written one in every row, so falling back to it would
        // fail here.
        Assert.Equal(written, Make(initial).Value);
    }

    /// <summary>A new SDK value of the initial value's type under the key "k".</summary>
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
    /// Hides the type argument, so that one theory can drive all kinds through `object`.
    /// </summary>
    private interface IBoxed
    {
        object Value { get; set; }
    }

    private sealed class Boxed<T>(HardData<T> data) : IBoxed
    {
        /// <summary>
        /// The cast unboxes, so the written value must have exactly the type of the initial one, as
        /// the rows of `Kinds` do.
        /// </summary>
        public object Value { get => data.value!; set => data.value = (T)value; }
    }

    [Fact]
    public void A_tick_count_is_read_in_the_current_culture_and_written_without_it()
    {
        // Under this culture the word "plus" is accepted as a sign, so parsing follows the current
        // culture. The entry written back is bare digits.
        CultureInfo.CurrentCulture = PrefsFixture.WordySigns();
        f.Store.SetString("when", "plus638240814007500000");
        var read = new HardData<DateTime>("when", DateTime.MinValue);

        Assert.Equal(new DateTime(2023, 7, 4, 15, 30, 0, 750), read.value);
        Assert.Equal("638240814007500000", f.Store.GetString("when"));
        Assert.Empty(f.Log.Entries);
    }
}
