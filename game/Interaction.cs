using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillon;

/// <summary>
/// The level's input: two taps make a move (select a column with a cube, then name the column that
/// takes its top cube). Announces each step, shows the level and the target, and on the first frame
/// of a win shows the next button. A digit key 1 to 9 is a tap on that column from the left
/// (<see cref="ColumnKeys"/>), taken in a frame without a pointer tap.
/// </summary>
public sealed class Interaction : Component
{
    public Columnbehavior? currentcolumn;
    public float holdingdistance = 5f;
    public Camera? thiscam;
    public Action? OnSelect;
    public Action? OnUnSelect;
    public Action? OnMoveSelect;
    [Required] public Columnbehavior target1 = null!;
    [Required] public Columnbehavior target2 = null!;
    [Required] public Columnbehavior target3 = null!;
    public Material? selectmat;
    public bool tut;
    [Required] public Button next = null!;
    [Required] public Text level = null!;
    [Required] public Text objective = null!;
    public bool b;

    /// <summary>The level is won (the documents' and the rules' name is <see cref="b"/>).</summary>
    public bool Won => b;

    /// <summary>After a tap that moved a cube, once the selection has ended: the column it came from and the one it went to.</summary>
    public event Action<Columnbehavior, Columnbehavior>? Moved;

    /// <summary>After a tap on a column that refused it: a full column named by the second tap, or a column whose collider is switched off.</summary>
    public event Action<Columnbehavior, Refusal>? Refused;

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
        if (Pointer.WentDown) HandleTap(Pointer.Position);
        else if (Live.Is(thiscam) && ColumnKeys.TryTapPoint(thiscam, out var keyed)) HandleTap(keyed);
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

    private void HandleTap(Vector2 at)
    {
        if (!Live.Is(currentcolumn)) Select(at);
        else SecondTap(currentcolumn, at);
    }

    /// <summary>The column under the pointer, if the tap hits one.</summary>
    private Columnbehavior? ColumnUnderTap(Vector2 at, out bool hit)
    {
        hit = false;
        if (!Live.Is(thiscam)) return null;
        var ray = thiscam.ScreenPointToRay(at);
        if (!Physics.Raycast(ray, out var info, float.MaxValue, mask)) return null;
        hit = true;
        return info.GameObject.GetComponent<Columnbehavior>();
    }

    /// <summary>
    /// A tap that reached no column may have landed on one whose collider is switched off (a tutorial
    /// takes the others out of play): that column refuses the tap.
    /// </summary>
    private void RefuseIfSwitchedOff(Vector2 at)
    {
        if (Refused is null || !Live.Is(thiscam)) return;
        var ray = thiscam.ScreenPointToRay(at);
        if (!Physics.Raycast(ray, out var info, float.MaxValue, mask, includeDisabled: true) || info.Collider.Enabled) return;
        var column = info.GameObject.GetComponent<Columnbehavior>();
        if (column is not null) Refused(column, Refusal.SwitchedOff);
    }

    private void Select(Vector2 at)
    {
        var c = ColumnUnderTap(at, out bool hit);
        if (!hit || c is null || !MoveRule.CanGive(c.cubes.Count))
        {
            if (c is null) RefuseIfSwitchedOff(at);
            return;
        }
        currentcolumn = c;
        DebugLog.Info("selection call");
        target1.ShowSelection(c, selectmat);
        target2.ShowSelection(c, selectmat);
        target3.ShowSelection(c, selectmat);
        OnSelect?.Invoke();
    }

    /// <summary>
    /// Ends the selection exactly as a second tap without a move does: the selected column's cubes
    /// arranged again, "deselection call", every target column's deselection and <see cref="OnUnSelect"/>.
    /// The controls that act on the board (undo, hint) call it first. Nothing happens while nothing is selected.
    /// </summary>
    public void EndSelection()
    {
        if (Live.Is(currentcolumn)) EndSelection(currentcolumn);
    }

    private void EndSelection(Columnbehavior s)
    {
        s.arrangecubes();
        currentcolumn = null;
        DebugLog.Info("deselection call");
        target1.ShowUnselected();
        target2.ShowUnselected();
        target3.ShowUnselected();
        OnUnSelect?.Invoke();
    }

    private void SecondTap(Columnbehavior s, Vector2 at)
    {
        var c = ColumnUnderTap(at, out bool hit);
        var refusal = hit && c is not null ? MoveRule.Refusal(ReferenceEquals(c, s), s.cubes.Count, c.cubes.Count) : MoveRefusal.None;
        bool moved = hit && c is not null && refusal == MoveRefusal.None;
        if (moved)
        {
            c!.add(s.lastcube()!);
            s.cubes.RemoveAt(s.cubes.Count - 1);
            s.arrangecubes();
            OnMoveSelect?.Invoke();
        }
        EndSelection(s);

        if (moved) Moved?.Invoke(s, c!);
        else if (c is null) RefuseIfSwitchedOff(at);
        else if (refusal == MoveRefusal.Full) Refused?.Invoke(c, Refusal.ColumnFull);
    }
}

/// <summary>Why a column refused a tap.</summary>
public enum Refusal
{
    /// <summary>The second tap named a column that already holds three cubes or more.</summary>
    ColumnFull,

    /// <summary>The tap landed on a column whose collider is switched off (the tutorial points elsewhere).</summary>
    SwitchedOff,
}
