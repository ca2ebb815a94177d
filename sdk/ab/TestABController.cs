using System.Numerics;
using Engine;

namespace MarrowSDK;

/// <summary>The A/B test panel: one row per setting and an apply button that forces the chosen values.</summary>
public sealed class TestABController : Component
{
    public GameObject root = null!;
    public Template moduleTemplate = null!;
    public GameObject spawnRoot = null!;
    public Button applyButton = null!;
    public Action? onTestApply;
    public List<TestABDataChangeUI> modules = [];

    private Action? applyHandler;

    /// <summary>Opens the panel with a row per description. Earlier rows and apply handlers stay.</summary>
    public void Init(Action? onTestApply, IReadOnlyList<ABKeep> keeps)
    {
        this.onTestApply = onTestApply;
        root.SetActive(true);
        foreach (var keep in keeps)
        {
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
