/*
 * Lets a tester choose a value for one A/B setting by stepping through its display definitions.
 * Load must run first: it ties the row to the setting, looks up the current value in the list and
 * hooks up the buttons. OnNext and OnPrev only move selectionIndex and redraw the text; the
 * setting changes when OnApply forces the selected value into it.
 */
using Engine;

namespace MarrowSDK;

/// <summary>One row of the A/B test panel: the setting's key, the selected value and buttons to cycle it.</summary>
public sealed class TestABDataChangeUI : Component
{
    public const string NoSelectionText = "server was silent";

    public Text typeTitleText = null!;
    public Text valueText = null!;
    public Button nextValueButton = null!;
    public Button prevValueButton = null!;
    public ABKeep? keep;
    /// <summary>
    /// An index into keep.displayDefinitions, or -1 while nothing is selected.
    /// </summary>
    public int selectionIndex = -1;
    public int N;
    public bool loaded;
    public HardAB? ab;

    public void Load(ABKeep keep)
    {
        this.keep = keep;
        loaded = true;
        ab = keep.hardAB ?? throw new InvalidOperationException($"The A/B entry '{keep.title}' has no setting yet.");
        N = keep.displayDefinitions.Count;
        // The loop runs to the end, so of several definitions with the same value the last is
        // selected.
        for (int i = 0; i < N; i++)
        {
            ab.GetValue(out string current);
            if (string.Equals(keep.displayDefinitions[i].value, current, StringComparison.Ordinal)) selectionIndex = i;
        }
        typeTitleText.text = ab.GetKey();
        if (selectionIndex < 0) valueText.text = NoSelectionText;
        else SetDisplayText();
        // Cleared first, so that loading again does not make one click step twice.
        nextValueButton.onClick.RemoveAllListeners();
        nextValueButton.onClick.AddListener(OnNext);
        prevValueButton.onClick.RemoveAllListeners();
        prevValueButton.onClick.AddListener(OnPrev);
    }

    // With no definitions there is nothing to select: both buttons do nothing.
    public void OnNext()
    {
        if (N <= 0) return;
        // Wraps at the end: with N = 3 the index goes -1, 0, 1, 2, 0.
        selectionIndex = selectionIndex == -1 ? 0 : (selectionIndex + 1 >= N ? 0 : selectionIndex + 1);
        SetDisplayText();
    }

    public void OnPrev()
    {
        if (N <= 0) return;
        // Wraps at the start: with N = 3 it goes 2, 1, 0, 2; from -1 it goes to 0, as OnNext does.
        selectionIndex = selectionIndex == -1 ? 0 : (selectionIndex - 1 < 0 ? N - 1 : selectionIndex - 1);
        SetDisplayText();
    }

    public void OnApply()
    {
        // Without a selection the setting keeps its value; NoSelectionText is only shown, not
        // stored.
        if (selectionIndex < 0 || ab is null || keep is null) return;
        ab.ForceSetValue(keep.displayDefinitions[selectionIndex].value);
    }

    private void SetDisplayText()
    {
        var definition = keep!.displayDefinitions[selectionIndex];
        valueText.text = string.IsNullOrEmpty(definition.significance) ? definition.value : definition.significance;
    }
}
