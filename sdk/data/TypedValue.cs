using System.Globalization;
using Engine;

namespace MarrowSDK;

/// <summary>
/// What tells the SDK's typed value and the game's apart: how a date-time is written and read back, and
/// whether the value is written to the store as soon as it is made.
/// </summary>
internal abstract class TypedValueForm
{
    public abstract bool WritesWhenMade { get; }

    /// <summary>Whether a value of an unsupported type says it cannot load also when the store has no entry under its key.</summary>
    public abstract bool RefusesLoadWithoutEntry { get; }

    public abstract string WriteDate(DateTime date);

    /// <summary>Reads a stored date-time text; false, having logged why, when it cannot be read.</summary>
    public abstract bool TryReadDate(string key, string text, out DateTime date);
}

/// <summary>The keys given to one closed typed-value type (<typeparamref name="TOwner"/>) in one run, in order, duplicates included.</summary>
internal sealed class TypedValueKeys<TOwner>
{
    public readonly List<string> Keys = [];

    public static List<string> OfCurrentRun => Runtime.Current.Get<TypedValueKeys<TOwner>>().Keys;
}

/// <summary>
/// The one implementation of a typed value kept in the preference store under a key: the kind chosen from
/// <typeparamref name="T"/>, the key's registration, loading, saving and the log lines. The SDK's and the
/// game's <c>HardData&lt;T&gt;</c> each hold one, with their own form and key list.
/// </summary>
internal sealed class TypedValue<T>
{
    /// <summary>The storage kinds, numbered as both classes' <c>SettingTypes</c>.</summary>
    public enum Kind { Bool = 0, Int = 1, Float = 2, String = 3, DateTime = 4, Undefined = 5 }

    private static readonly Kind kind = ChooseKind();

    private readonly string savedKey;
    private readonly TypedValueForm form;
    private T localValue;

    public TypedValue(string key, T initValue, TypedValueForm form, List<string> keyList)
    {
        this.form = form;
        if (kind == Kind.Undefined) DebugLog.Error("Undefined setting type!!!");
        savedKey = key;
        if (keyList.Contains(key)) DebugLog.Warning($"Duplicate keys: {key}!");
        keyList.Add(key);
        localValue = initValue;
        Load();
        if (form.WritesWhenMade) Save();
    }

    public static Kind TypeKind => kind;

    public string Key => savedKey;

    public T Value
    {
        get => localValue;
        set
        {
            localValue = value;
            Save();
        }
    }

    /// <summary>Deletes the store entries of every key in <paramref name="keyList"/>; live values keep their value in memory.</summary>
    public static void DeleteAll(List<string> keyList)
    {
        foreach (var key in keyList)
            if (Prefs.HasKey(key)) Prefs.DeleteKey(key);
    }

    private static Kind ChooseKind()
    {
        var t = typeof(T);
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(int)) return Kind.Int;
        if (t == typeof(float)) return Kind.Float;
        if (t == typeof(string)) return Kind.String;
        if (t == typeof(DateTime)) return Kind.DateTime;
        return Kind.Undefined;
    }

    private void Load()
    {
        if (!Prefs.HasKey(savedKey))
        {
            if (kind == Kind.Undefined && form.RefusesLoadWithoutEntry) DebugLog.Error("Pref loading not defined for this type");
            return;
        }
        if (kind == Kind.Undefined)
        {
            DebugLog.Error("Pref loading not defined for this type");
            return;
        }
        // An entry of another kind was not written by this value: it keeps its initial value (the store warns).
        if (Prefs.Store.KindDiffers(savedKey, kind switch { Kind.Bool or Kind.Int => PrefKind.Int, Kind.Float => PrefKind.Float, _ => PrefKind.String }))
            return;
        switch (kind)
        {
            case Kind.Bool:
                localValue = (T)(object)(Prefs.GetInt(savedKey) != 0);
                break;
            case Kind.Int:
                localValue = (T)(object)Prefs.GetInt(savedKey);
                break;
            case Kind.Float:
                localValue = (T)(object)Prefs.GetFloat(savedKey);
                break;
            case Kind.String:
                localValue = (T)(object)Prefs.GetString(savedKey);
                break;
            case Kind.DateTime:
                if (form.TryReadDate(savedKey, Prefs.GetString(savedKey), out var date)) localValue = (T)(object)date;
                break;
        }
    }

    private void Save()
    {
        switch (kind)
        {
            case Kind.Bool:
                Prefs.SetInt(savedKey, (bool)(object)localValue! ? 1 : 0);
                break;
            case Kind.Int:
                Prefs.SetInt(savedKey, (int)(object)localValue!);
                break;
            case Kind.Float:
                Prefs.SetFloat(savedKey, (float)(object)localValue!);
                break;
            case Kind.String:
                Prefs.SetString(savedKey, (string)(object)localValue!);
                break;
            case Kind.DateTime:
                Prefs.SetString(savedKey, form.WriteDate((DateTime)(object)localValue!));
                break;
            default:
                DebugLog.Error("Pref saving not defined for this type");
                break;
        }
    }
}

/// <summary>The SDK's form: a date-time is its tick count in decimal, and a value is written as soon as it is made.</summary>
internal sealed class TickCountForm : TypedValueForm
{
    public static readonly TickCountForm Instance = new();

    public override bool WritesWhenMade => true;

    public override bool RefusesLoadWithoutEntry => false;

    public override string WriteDate(DateTime date) => date.Ticks.ToString(CultureInfo.InvariantCulture);

    public override bool TryReadDate(string key, string text, out DateTime date)
    {
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out long ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
        {
            date = new DateTime(ticks, DateTimeKind.Unspecified);
            return true;
        }
        DebugLog.Error($"The date-time stored under \"{key}\" is not a tick count (\"{text}\"); the value keeps its initial value.");
        date = default;
        return false;
    }
}
