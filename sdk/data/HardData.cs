namespace MarrowSDK;

/// <summary>
/// One typed SDK value kept in the preference store under <c>Key</c>: read from the store when made and
/// written back at once (so every value has an entry after construction), read from memory, stored on
/// every write. T is bool, int, float, string or DateTime; a date-time is stored as its tick count.
/// Each closed type has its own key registry, separate from the game's <c>Quillon.HardData&lt;T&gt;</c>.
/// </summary>
public sealed class HardData<T>
{
    public enum SettingTypes
    {
        _bool = 0,
        _int = 1,
        _float = 2,
        _string = 3,
        _dateTime = 4,
        _UNDEFINEDTYPE = 5,
    }

    /// <summary>Every key given to a constructor of this closed type in this run, in order, duplicates included.</summary>
    public static List<string> keyList => TypedValueKeys<HardData<T>>.OfCurrentRun;

    private readonly TypedValue<T> core;

    public HardData(string Key, T initValue) => core = new TypedValue<T>(Key, initValue, TickCountForm.Instance, keyList);

    /// <summary>The storage kind T selects.</summary>
    internal SettingTypes type => (SettingTypes)TypedValue<T>.TypeKind;

    public T value
    {
        get => core.Value;
        set => core.Value = value;
    }

    public static implicit operator T(HardData<T> data) => data.value;

    public string GetKey() => core.Key;

    /// <summary>Deletes the store entries of every key registered with this closed type; live values keep their value in memory.</summary>
    public static void ResetAllHardData() => TypedValue<T>.DeleteAll(keyList);
}

/// <summary>Deletes the stored entries of every registered SDK value of the int, float, string and bool types (date-times stay).</summary>
public static class HardDataCleaner
{
    public static void Clean()
    {
        HardData<int>.ResetAllHardData();
        HardData<float>.ResetAllHardData();
        HardData<string>.ResetAllHardData();
        HardData<bool>.ResetAllHardData();
    }
}
