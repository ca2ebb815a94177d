using System.Collections;
using System.Text.Json;
using Engine;

namespace MarrowSDK;

/// <summary>
/// The A/B settings module: one <see cref="HardAB"/> per entry of <see cref="AB_entries"/>, keyed by the
/// entry's title, and the static typed reads. At start-up it offers the outside assignments of
/// <see cref="AssignmentsFile"/> in the data folder; with <see cref="enableABTestPanel"/> it opens the
/// test panel once the SDK is ready, and <see cref="OpenTestPanel"/> opens it at any time.
/// Each entry names its own setting: two entries with one <see cref="ABtype"/> or one key text are a
/// content error. A document names a setting by an <see cref="ABtype"/> member, so a template holds at
/// most as many entries as the enumeration has members (one while it has none).
/// </summary>
public sealed class ABMan : Component, IMarrowInitiatable, IFieldCheck
{
    /// <summary>Outside assignments in the data folder: a JSON object of setting key to text.</summary>
    public const string AssignmentsFile = "ab-assignments.json";

    public LogLevel loglevel = LogLevel.Important;
    private bool isReady;
    private Dictionary<ABtype, HardAB>? _allSettings;
    public Template? templateReference;
    public bool enableABTestPanel;
    public List<ABKeep> AB_entries = [];

    private GameObject? panel;

    public static ABMan? Instance { get => SdkState.Current.ab; internal set => SdkState.Current.ab = value; }

    public string LogColorCode => "22AA22";

    public bool IsReady
    {
        get => isReady;
        set => isReady = value;
    }

    /// <summary>The settings table, made from <see cref="AB_entries"/> on first use.</summary>
    public Dictionary<ABtype, HardAB> allSettings
    {
        get
        {
            if (_allSettings is null)
            {
                Init();
                _allSettings = MakeSettings();
            }
            return _allSettings;
        }
    }

    protected override void Awake() => Instance = this;

    public void InitializeSuperEarly(bool hasConsent, Action<IMarrowInitiatable> onModuleReadyToUse)
    {
        TakeOutsideAssignments();
        onModuleReadyToUse?.Invoke(this);
        IsReady = true;
        if (enableABTestPanel) StartRoutine(OpenPanelWhenReady());
    }

    public void ForceDisableLogs() => loglevel = LogLevel.None;

    private void Init()
    {
        HardAB.logColorCode = LogColorCode;
        HardAB.ActiveLogLevel = loglevel;
    }

    // Entries made in code are not checked by the loader: one that repeats an earlier entry's type or
    // key gets no setting, with an error, rather than taking the earlier one's place.
    private Dictionary<ABtype, HardAB> MakeSettings()
    {
        var table = new Dictionary<ABtype, HardAB>();
        for (int i = 0; i < AB_entries.Count; i++)
        {
            var entry = AB_entries[i];
            if (entry is null) continue;
            if (Duplicate(AB_entries, i) is { } problem)
            {
                entry.hardAB = null;
                DebugLog.Error($"[AB test] {problem}; the later entry gets no setting.");
                continue;
            }
            var setting = new HardAB(entry.ab_type, KeyOf(entry), entry.editorDefaultValue ?? "", entry.isVolatile);
            entry.hardAB = setting;
            table[entry.ab_type] = setting;
        }
        return table;
    }

    private static string KeyOf(ABKeep entry) => entry.title ?? "";

    /// <summary>Why entry <paramref name="i"/> repeats an earlier entry's type or key text, or null when it does not.</summary>
    private static string? Duplicate(List<ABKeep> entries, int i)
    {
        var entry = entries[i];
        for (int j = 0; j < i; j++)
        {
            var earlier = entries[j];
            if (earlier is null) continue;
            if (earlier.ab_type == entry.ab_type)
                return $"entries {j} (\"{KeyOf(earlier)}\") and {i} (\"{KeyOf(entry)}\") share the ab_type {entry.ab_type}; each entry needs an ABtype member of its own";
            if (string.Equals(KeyOf(earlier), KeyOf(entry), StringComparison.Ordinal))
                return $"entries {j} and {i} share the key text \"{KeyOf(entry)}\" (preference key AB_KEY_{KeyOf(entry)}); each entry needs a title of its own";
        }
        return null;
    }

    (string Field, string Problem)? IFieldCheck.CheckFields()
    {
        for (int i = 0; i < AB_entries.Count; i++)
            if (AB_entries[i] is not null && Duplicate(AB_entries, i) is { } problem) return (nameof(AB_entries), problem);
        return null;
    }

    public static HardAB? GetABAccess(ABtype type) =>
        Live.Is(Instance) && Instance.allSettings.TryGetValue(type, out var setting) ? setting : null;

    public static int GetValue_Int(ABtype type)
    {
        if (Setting(type, "0") is not { } setting) return 0;
        setting.GetValue(out int value);
        return value;
    }

    public static float GetValue_Float(ABtype type)
    {
        if (Setting(type, "0") is not { } setting) return 0;
        setting.GetValue_float(out float value);
        return value;
    }

    public static bool GetValue_Bool(ABtype type)
    {
        if (Setting(type, "False") is not { } setting) return false;
        setting.GetValue(out bool value);
        return value;
    }

    public static string? GetValue_String(ABtype type)
    {
        if (Setting(type, "no string") is not { } setting) return null;
        setting.GetValue(out string value);
        return value;
    }

    private static HardAB? Setting(ABtype type, string zeroText)
    {
        if (!Live.Is(Instance))
        {
            DebugLog.Error("AB testing instance not found");
            return null;
        }
        var setting = GetABAccess(type);
        if (setting is null) DebugLog.Error($"{type} has no AB setting! using {zeroText} as result value...");
        return setting;
    }

    /// <summary>
    /// Offers each assignment of the data folder's <see cref="AssignmentsFile"/>, in file order, to the
    /// setting with that key. A file that is not an object of texts, or not a regular file of at most
    /// <see cref="DataFile.MaxBytes"/>, is one error and no assignment.
    /// </summary>
    internal void TakeOutsideAssignments()
    {
        string? folder = SdkSettings.DataFolder;
        if (string.IsNullOrEmpty(folder)) return;
        string path = Path.Combine(folder, AssignmentsFile);
        byte[]? bytes = DataFile.Read(path, DataFile.MaxBytes, out string? problem);
        if (problem is not null)
        {
            DebugLog.Error($"[AB test] {path} cannot be read: {problem}; no assignment is taken.");
            return;
        }
        if (bytes is null) return;
        var assignments = new List<KeyValuePair<string, string>>();
        try
        {
            using var doc = JsonDocument.Parse(DataFile.WithoutBom(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                DebugLog.Error($"[AB test] {path}: expected an object of setting keys to texts; no assignment is taken.");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    DebugLog.Error($"[AB test] {path}: the value of \"{Excerpt.Of(p.Name)}\" is not a text; no assignment is taken.");
                    return;
                }
                assignments.Add(new(p.Name, p.Value.GetString()!));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            DebugLog.Error($"[AB test] {path} cannot be read: {e.Message}; no assignment is taken.");
            return;
        }
        var settings = allSettings;
        var unknown = new List<string>();
        foreach (var (key, value) in assignments)
        {
            var setting = FindByKey(settings, key);
            if (setting is null) unknown.Add(key);
            else setting.Assign_IfUnassigned(value);
        }
        if (unknown.Count > 0) DebugLog.Warning(UnknownKeysLine(unknown));
    }

    /// <summary>One line for the keys of the assignments file that name no setting, however many: their count and the first three.</summary>
    internal static string UnknownKeysLine(List<string> keys)
    {
        string first = string.Join(", ", keys.Take(3).Select(k => $"\"{Excerpt.Of(k)}\""));
        string count = keys.Count.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        return keys.Count switch
        {
            1 => $"[AB test] {AssignmentsFile}: no A/B setting has the key {first}.",
            <= 3 => $"[AB test] {AssignmentsFile}: no A/B setting has the keys {first} ({count} keys).",
            _ => $"[AB test] {AssignmentsFile}: no A/B setting has the keys {first} and {(keys.Count - 3).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} more ({count} keys).",
        };
    }

    private static HardAB? FindByKey(Dictionary<ABtype, HardAB> settings, string key)
    {
        foreach (var setting in settings.Values)
            if (string.Equals(setting.GetKey(), key, StringComparison.Ordinal)) return setting;
        return null;
    }

    private IEnumerator OpenPanelWhenReady()
    {
        while (!Marrow.IsReady) yield return null;
        OpenPanel();
    }

    /// <summary>Opens the A/B test panel with every setting (testers: F2 in the window).</summary>
    public static void OpenTestPanel()
    {
        if (!Live.Is(Instance))
        {
            DebugLog.Error("AB testing instance not found");
            return;
        }
        Instance.OpenPanel();
    }

    /// <summary>The panel opened last, or none.</summary>
    internal TestABController? Panel => Live.Is(panel) ? panel.GetComponent<TestABController>() : null;

    // A fresh copy each time: the panel's Init only ever adds rows and handlers.
    private void OpenPanel()
    {
        if (templateReference is null)
        {
            DebugLog.Error("The A/B test panel cannot open: the A/B module has no panel template (templateReference).");
            return;
        }
        if (Live.Is(panel)) World.Destroy(panel);
        panel = templateReference.Instantiate();
        World.KeepAlive(panel);
        var controller = panel.GetComponent<TestABController>();
        if (controller is null)
        {
            DebugLog.Error($"The A/B test panel template '{templateReference.Name}' has no TestABController.");
            return;
        }
        _ = allSettings;
        // With nothing to test the panel says so and waits for its close control, instead of closing in the frame it opened.
        if (AB_entries.Count == 0) controller.ShowEmpty();
        else controller.Init(null, AB_entries);
    }

    /// <summary>
    /// A tester's request for the panel (F2 in the window): it opens where the module enables it or the
    /// app runs as the SDK's test application; anywhere else one line says that it is off.
    /// </summary>
    public static void RequestTestPanel()
    {
        if (Live.Is(Instance) && !Instance.enableABTestPanel && !AdjustMan.isTestMode)
        {
            DebugLog.Info("The A/B test panel is off: enableABTestPanel is not set and the app does not run as the SDK's test application.");
            return;
        }
        OpenTestPanel();
    }

    /// <summary>Closes the open test panel without applying; false when none is open.</summary>
    public static bool CloseTestPanel()
    {
        if (!Live.Is(Instance) || Instance.Panel is not { IsOpen: true } open) return false;
        open.Close();
        return true;
    }
}
