using System.Numerics;
using Engine;

namespace MarrowSDK;

/// <summary>
/// The A/B test panel: one row per setting and an apply button that forces the chosen values, and a
/// close control that leaves without applying. Opened with no settings at all it says so instead.
/// </summary>
public sealed class TestABController : Component
{
    public GameObject root = null!;
    public Template moduleTemplate = null!;
    public GameObject spawnRoot = null!;
    public Button applyButton = null!;
    public Action? onTestApply;
    public List<TestABDataChangeUI> modules = [];

    /// <summary>Closes the panel without applying anything.</summary>
    public Button? closeButton;

    /// <summary>The line that says there are no settings, shown by <see cref="ShowEmpty"/>.</summary>
    public GameObject? emptyNotice;

    private Action? applyHandler;

    /// <summary>The panel is on screen.</summary>
    public bool IsOpen => Live.Is(root) && root.ActiveInHierarchy;

    protected override void Start() => closeButton?.onClick.AddListener(Close);

    /// <summary>Shows the panel with its line that there is nothing to test: no rows, and no apply button with nothing to apply.</summary>
    public void ShowEmpty()
    {
        root.SetActive(true);
        emptyNotice?.SetActive(true);
        if (Live.Is(applyButton)) applyButton.GameObject.SetActive(false);
    }

    /// <summary>Hides the panel; no row is applied and the callback is kept for a later apply.</summary>
    public void Close() => root.SetActive(false);

    /// <summary>
    /// Opens the panel with a row per description that has its setting (one without is left out with a
    /// warning). Earlier rows and apply handlers stay.
    /// </summary>
    public void Init(Action? onTestApply, IReadOnlyList<ABKeep> keeps)
    {
        this.onTestApply = onTestApply;
        root.SetActive(true);
        foreach (var keep in keeps)
        {
            // A row without its setting could show nothing and apply nothing; the rest of the panel still opens.
            if (keep?.hardAB is null)
            {
                DebugLog.Warning($"[AB test] The A/B entry \"{keep?.title}\" has no setting; the test panel leaves it out.");
                continue;
            }
            var copy = moduleTemplate.Instantiate();
            copy.SetParent(spawnRoot, keepWorldPosition: true);
            copy.LocalScale = Vector3.One;
            var row = copy.GetComponent<TestABDataChangeUI>()!;
            row.Load(keep);
            modules.Add(row);
        }
        applyButton.onClick.AddListener(applyHandler ??= OnApply);
        if (modules.Count == 0)
        {
            root.SetActive(false);
            OnApply();
        }
    }

    /// <summary>Forces every loaded row's selected value, closes the panel and calls the callback once.</summary>
    public void OnApply()
    {
        foreach (var row in modules)
            if (row.loaded) row.OnApply();
        root.SetActive(false);
        var callback = onTestApply;
        onTestApply = null;
        callback?.Invoke();
    }
}
