using System.Globalization;
using Engine;

namespace Quillon;

/// <summary>
/// The shared mechanism of the two tutorials: in each stage exactly one collider and its hand are
/// on. A stage <c>2k</c> is entered on the k-th selection and shows where the cube goes; stage
/// <c>2k+1</c> (or the end) on the k-th move and shows the next column to pick up from. A selection
/// that ends without a move goes back to the stage that picked it up.
/// </summary>
public abstract class TutorialStages : Component
{
    public BoxCollider[] cols = [];
    public GameObject[] hands = [];
    [Required] public Interaction maintut = null!;
    public int selectcounter;
    public int movecounter;

    /// <summary>The level's instruction line for this tutorial, shown only while the tutorial runs.</summary>
    public GameObject? line;

    private readonly int ownIndex;
    private readonly int[] foci;

    /// <param name="ownIndex">The level index at which this tutorial runs.</param>
    /// <param name="foci">Collider and hand number of stage 1, 2, … in order; two stages a move.</param>
    private protected TutorialStages(int ownIndex, int[] foci)
    {
        this.ownIndex = ownIndex;
        this.foci = foci;
    }

    /// <summary>The level index at which this tutorial runs.</summary>
    public int OwnIndex => ownIndex;

    /// <summary>The tutorial runs at the current level index (it may have reached its end since).</summary>
    public bool Active => SceneLoadController.LevelIndex == ownIndex;

    /// <summary>The last scripted move has been made.</summary>
    public bool Ended { get; private set; }

    /// <summary>The scripted moves as (from, to) collider numbers, in order.</summary>
    public IEnumerable<(int from, int to)> ScriptedMoves()
    {
        for (int i = 0; i + 1 < foci.Length; i += 2) yield return (foci[i], foci[i + 1]);
    }

    protected override void Start()
    {
        if (!Active)
        {
            ShowLine(false);
            return;
        }
        EnterStage(1);
        maintut.OnSelect += OnSelected;
        maintut.OnMoveSelect += OnMoved;
        maintut.OnUnSelect += OnUnselected;
    }

    public void settut(int num)
    {
        for (int i = 0; i < cols.Length; i++)
            if (Live.Is(cols[i])) cols[i].Enabled = i + 1 == num;
        for (int i = 0; i < hands.Length; i++)
            if (Live.Is(hands[i])) hands[i].SetActive(i + 1 == num);
    }

    private protected void EnterStage(int stage) => settut(foci[stage - 1]);

    private void OnSelected()
    {
        int c = selectcounter;
        selectcounter = c + 1;
        int stage = 2 * c + 2;
        if (stage <= foci.Length) EnterStage(stage);
    }

    private void OnMoved()
    {
        int m = movecounter;
        movecounter = m + 1;
        int stage = 2 * m + 3;
        if (stage <= foci.Length) EnterStage(stage);
        else if (stage == foci.Length + 1)
        {
            HideHands();
            Ended = true;
            ShowLine(false);
        }
    }

    private void OnUnselected()
    {
        int s = selectcounter;
        if (s == movecounter) return;
        selectcounter = s - 1;
        int stage = 2 * s - 1;
        if (s < 1 || stage > foci.Length) return;
        DebugLog.Info("back to stage " + stage.ToString(CultureInfo.InvariantCulture));
        EnterStage(stage);
    }

    private void ShowLine(bool shown)
    {
        if (Live.Is(line)) line.SetActive(shown);
    }

    /// <summary>Whether a tutorial of the loaded level runs at the current level index.</summary>
    public static bool AnyActive()
    {
        foreach (var t in World.FindComponents<TutorialStages>())
            if (t.Active) return true;
        return false;
    }

    private void HideHands()
    {
        for (int i = 0; i < hands.Length; i++)
            if (Live.Is(hands[i])) hands[i].SetActive(false);
    }
}

/// <summary>The first level's tutorial: two moves, collider 1 onto 3, then 2 onto 3.</summary>
public sealed class PreTutorial : TutorialStages
{
    public PreTutorial() : base(0, [1, 3, 2, 3]) { }

    public void stage1() => EnterStage(1);
    public void stage2() => EnterStage(2);
    public void stage3() => EnterStage(3);
    public void stage4() => EnterStage(4);
}

/// <summary>The second level's tutorial: three moves, collider 2 onto 3, 1 onto 2, then 3 onto 1.</summary>
public sealed class Tutorial : TutorialStages
{
    public Tutorial() : base(1, [2, 3, 1, 2, 3, 1]) { }

    public void stage1() => EnterStage(1);
    public void stage2() => EnterStage(2);
    public void stage3() => EnterStage(3);
    public void stage4() => EnterStage(4);
    public void stage5() => EnterStage(5);
    public void stage6() => EnterStage(6);
}
