using System.Numerics;
using Engine;

namespace Quillon;

/// <summary>One column: its cubes bottom first on evenly spaced slots above it, their sum and its target.</summary>
public sealed class Columnbehavior : Component
{
    public float basedistance = 1f;
    public float unitdistance = 1f;
    [Required] public List<CubeNumber> cubes = [];
    public float targetnumber = 15f;
    public IndicatorCtrl? fdbk;
    public MeshRenderer? mr;
    public Material? m;

    protected override void Awake()
    {
        for (int i = 0; i < cubes.Count; i++) cubes[i].gopos = SlotPosition(i);
    }

    protected override void Start()
    {
        float sum = Sum();
        var first = GameObject.Children.Count > 0 ? GameObject.Children[0] : null;
        mr = Live.Is(first) ? first.GetComponent<MeshRenderer>() : null;
        m = Live.Is(mr) ? mr.material : null;
        ShowSum(sum);
    }

    /// <summary>The world position of slot <paramref name="i"/>, 0 being the bottom one.</summary>
    public Vector3 SlotPosition(int i)
    {
        float s = basedistance + unitdistance * (float)i;
        var p = GameObject.Position;
        return new Vector3(p.X, p.Y + s, p.Z);
    }

    /// <summary>The cubes' numbers added as the rule adds them.</summary>
    public float Sum() => MoveRule.Sum(new Stack(cubes));

    public CubeNumber? lastcube() => cubes.Count > 0 ? cubes[^1] : null;

    public void arrangecubes()
    {
        for (int i = 0; i < cubes.Count; i++) cubes[i].setnewtargetposition(SlotPosition(i));
        ShowSum(Sum());
    }

    public void add(CubeNumber cube)
    {
        cubes.Add(cube);
        arrangecubes();
    }

    public void remove(CubeNumber cube)
    {
        cubes.Remove(cube);
        arrangecubes();
    }

    public bool targetreached() => MoveRule.Reached(Sum(), targetnumber);

    /// <summary>The column's indicator (the documents name it <c>fdbk</c>).</summary>
    public IndicatorCtrl? Indicator => fdbk;

    /// <summary>Shows whether this column is <paramref name="selection"/>: in <paramref name="mat"/> if it is (the documents' name is <c>isslected</c>).</summary>
    public void ShowSelection(Columnbehavior selection, Material? mat) => isslected(selection, mat);

    /// <summary>The column in its own material again (the documents' name is <c>desselect</c>).</summary>
    public void ShowUnselected() => desselect();

    public void isslected(Columnbehavior selection, Material? mat)
    {
        if (ReferenceEquals(selection, this))
        {
            if (Live.Is(mr)) mr.material = mat;
            DebugLog.Info(GameObject.Name + " is selected");
        }
        else
        {
            DebugLog.Info(GameObject.Name + " is not selected");
        }
    }

    public void desselect()
    {
        if (Live.Is(mr)) mr.material = m;
        DebugLog.Info(GameObject.Name + " is unselected");
    }

    private void ShowSum(float sum)
    {
        if (Live.Is(fdbk)) fdbk.setext((int)sum, MoveRule.Reached(sum, targetnumber));
    }

    private readonly struct Stack(List<CubeNumber> cubes) : ICubeStack
    {
        public int Count => cubes.Count;

        public float NumberAt(int slot) => cubes[slot].number;
    }
}
