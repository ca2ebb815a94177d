using System.Globalization;
using Engine;

namespace Quillon;

/// <summary>
/// The level's input: two taps make a move (select a column with a cube, then name the column that
/// takes its top cube). Announces each step, shows the level and the target, and on the first frame
/// of a win shows the next button.
/// </summary>
public sealed class Interaction : Component
{
    public Columnbehavior? currentcolumn;
    public float holdingdistance = 5f;
    public Camera? thiscam;
    public Action? OnSelect;
    public Action? OnUnSelect;
    public Action? OnMoveSelect;
    public Columnbehavior target1 = null!;
    public Columnbehavior target2 = null!;
    public Columnbehavior target3 = null!;
    public Material? selectmat;
    public bool tut;
    public Button next = null!;
    public Text level = null!;
    public Text objective = null!;
    public bool b;

    private int mask;
    private bool nextClicked;

    protected override void Start()
    {
        thiscam = GetComponent<Camera>();
        mask = Layers.GetMask("Interactible");
        level.text = "LEVEL " + (SceneLoadController.LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        objective.text = "MAKE IT " + ((int)target1.targetnumber).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (wincondition())
        {
            if (!b)
            {
                b = true;
                ManageEnd();
            }
            return;
        }
        if (Pointer.WentDown) HandleTap();
    }

    public bool wincondition()
    {
        return MoveRule.IsWon(tut, target1.targetreached(), target2.targetreached(), target3.targetreached());
    }

    public void ManageEnd()
    {
        next.GameObject.SetActive(true);
        next.GameObject.Parent?.SetActive(true);
        next.onClick.AddListener(OnNextClicked);
    }

    private void OnNextClicked()
    {
        // A second press before the next scene has loaded would finish the level twice and skip one.
        if (nextClicked) return;
        nextClicked = true;
        var controller = SceneLoadController.instance;
        if (Live.Is(controller)) controller.LevelFinished(0);
        else DebugLog.Info("no level controller: the next level is not loaded");
    }

    private void HandleTap()
    {
        if (!Live.Is(currentcolumn)) Select();
        else SecondTap(currentcolumn);
    }

    /// <summary>The column under the pointer, if the tap hits one.</summary>
    private Columnbehavior? ColumnUnderTap(out bool hit)
    {
        hit = false;
        if (!Live.Is(thiscam)) return null;
        var ray = thiscam.ScreenPointToRay(Pointer.Position);
        if (!Physics.Raycast(ray, out var info, float.MaxValue, mask)) return null;
        hit = true;
        return info.GameObject.GetComponent<Columnbehavior>();
    }

    private void Select()
    {
        var c = ColumnUnderTap(out bool hit);
        if (!hit || c is null || !MoveRule.CanGive(c.cubes.Count)) return;
        currentcolumn = c;
        DebugLog.Info("selection call");
        target1.isslected(c, selectmat);
        target2.isslected(c, selectmat);
        target3.isslected(c, selectmat);
        OnSelect?.Invoke();
    }

    private void SecondTap(Columnbehavior s)
    {
        var c = ColumnUnderTap(out bool hit);
        if (hit && c is not null && !ReferenceEquals(c, s) && MoveRule.CanTake(c.cubes.Count))
        {
            c.add(s.lastcube()!);
            s.cubes.RemoveAt(s.cubes.Count - 1);
            s.arrangecubes();
            OnMoveSelect?.Invoke();
        }
        s.arrangecubes();
        currentcolumn = null;
        DebugLog.Info("deselection call");
        target1.desselect();
        target2.desselect();
        target3.desselect();
        OnUnSelect?.Invoke();
    }
}
