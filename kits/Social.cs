namespace Kits;

/// <summary>The social network's client kit.</summary>
public interface ISocialKit
{
    bool IsInitialized { get; }

    /// <summary>Starts the kit; <paramref name="onInitComplete"/> is called once, when it is ready for use.</summary>
    void Init(Action onInitComplete);

    void ActivateApp();

    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>
/// Records every call in the journal. Like the real kit it finishes initialising later than the
/// call: on the next <see cref="Tick"/>, never inside <see cref="Init"/>.
/// </summary>
public sealed class LocalSocialKit(KitJournal journal) : ISocialKit, IFrameKit
{
    private const string Kit = "social";
    private readonly Deferred deferred = new();

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        journal.Record(Kit, "init");
        deferred.Add(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp() => journal.Record(Kit, "activateApp");

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        journal.Record(Kit, "logAppEvent", (name, valueToSum, parameters), static (w, e) =>
        {
            w.WriteString("name", e.name);
            if (e.valueToSum is float value) KitJournal.WriteNumber(w, "valueToSum", value);
            if (e.parameters is not null)
            {
                w.WritePropertyName("parameters");
                KitJournal.WriteTable(w, e.parameters);
            }
        });

    public void Tick() => deferred.Run();
}
