using Engine;

namespace Quillon;

/// <summary>
/// The board as the picture shows it, told by the level's interaction as things happen rather than
/// read from its fields: which column is selected and its lifted cube, a cube let go without a move,
/// a move with its columns and cube, a refusal, the moment the board comes to rest after a move, and
/// the moment the win is seen (the win holds and its last cube has landed). The renderer and the win
/// panel read it; nothing here changes the game. The level's play component puts it on the
/// interaction's object, where the renderer finds it through the level camera.
/// </summary>
public sealed class BoardView : Component
{
    private readonly List<Columnbehavior> columns = [];
    private readonly List<RefusalFeedback> refusals = [];
    private readonly List<GameObject> winningPills = [];
    private Interaction? interaction;
    private bool movedThisTap;
    private bool settling;

    /// <summary>The selected column, while one is.</summary>
    public Columnbehavior? Selected { get; private set; }

    /// <summary>The top cube of the selected column, picked up with it.</summary>
    public CubeNumber? Lifted { get; private set; }

    /// <summary>Game time of the selection.</summary>
    public double SelectedAt { get; private set; }

    /// <summary>The last cube whose selection ended without it moving (it settles back), and when.</summary>
    public CubeNumber? LetGo { get; private set; }

    public double LetGoAt { get; private set; }

    /// <summary>The last move: the cube, the column it left and the one it went to, and when.</summary>
    public CubeNumber? MovedCube { get; private set; }

    public Columnbehavior? MovedFrom { get; private set; }
    public Columnbehavior? MovedTo { get; private set; }
    public double MovedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Game time at which every cube had come to rest after the last move (or undo); -infinity before.</summary>
    public double LandedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>The win holds and no cube is in the air any more: the player can see it.</summary>
    public bool WinSeen { get; private set; }

    /// <summary>Game time at which the win was seen; meaningful once <see cref="WinSeen"/>.</summary>
    public double WinSeenAt { get; private set; }

    /// <summary>The pills of the target columns that had reached their targets when the win was seen.</summary>
    public IReadOnlyList<GameObject> WinningPills => winningPills;

    /// <summary>Every column of the level, in scene order.</summary>
    public IReadOnlyList<Columnbehavior> Columns => columns;

    /// <summary>The refusal feedback of <see cref="Columns"/>[i].</summary>
    public IReadOnlyList<RefusalFeedback> Refusals => refusals;

    /// <summary>The material the selection shows on a target column, for a spare column's selected look.</summary>
    public Material? SelectedLook => Live.Is(interaction) ? interaction.selectmat : null;

    public event Action<Columnbehavior>? ColumnSelected;
    public event Action? SelectionEnded;
    public event Action<Columnbehavior, Columnbehavior, CubeNumber>? CubeMoved;
    public event Action<Columnbehavior, Refusal>? ColumnRefused;
    public event Action? BoardAtRest;
    public event Action? WinWasSeen;

    /// <summary>Starts listening to the level's interaction; <paramref name="levelColumns"/> carry their refusal feedback.</summary>
    internal void Attach(Interaction level, IReadOnlyList<Columnbehavior> levelColumns)
    {
        interaction = level;
        columns.Clear();
        refusals.Clear();
        foreach (var c in levelColumns)
        {
            columns.Add(c);
            refusals.Add(c.GetComponent<RefusalFeedback>() ?? c.GameObject.AddComponent<RefusalFeedback>());
        }
        level.OnSelect += OnSelect;
        level.OnMoveSelect += () => movedThisTap = true;
        level.OnUnSelect += OnUnSelect;
        level.Moved += OnMoved;
        level.Refused += (column, why) => ColumnRefused?.Invoke(column, why);
    }

    /// <summary>One of the three target columns, which carry a sum and a pill; the others are spare.</summary>
    public bool IsTarget(Columnbehavior column) =>
        Live.Is(interaction) && (ReferenceEquals(column, interaction.target1) || ReferenceEquals(column, interaction.target2) || ReferenceEquals(column, interaction.target3));

    /// <summary>The pill that shows a column's sum, if it has one.</summary>
    public static GameObject? PillOf(Columnbehavior column) => Live.Is(column.Indicator) ? column.Indicator.GameObject : null;

    /// <summary>Whether any cube of the board is in the air.</summary>
    public bool AnyInFlight()
    {
        for (int i = 0; i < columns.Count; i++)
        {
            var cubes = columns[i].cubes;
            for (int k = 0; k < cubes.Count; k++)
                if (Live.Is(cubes[k]) && cubes[k].InFlight) return true;
        }
        return false;
    }

    /// <summary>An undo sent a cube back: the board is moving again until it lands.</summary>
    internal void Undone() => settling = true;

    private void OnSelect()
    {
        var column = interaction!.currentcolumn;
        if (!Live.Is(column)) return;
        Selected = column;
        Lifted = column.lastcube();
        SelectedAt = Clock.Time;
        movedThisTap = false;
        ColumnSelected?.Invoke(column);
    }

    private void OnUnSelect()
    {
        if (!movedThisTap && Lifted is not null)
        {
            LetGo = Lifted;
            LetGoAt = Clock.Time;
        }
        movedThisTap = false;
        Selected = null;
        Lifted = null;
        SelectionEnded?.Invoke();
    }

    private void OnMoved(Columnbehavior from, Columnbehavior to)
    {
        var cube = to.lastcube();
        if (cube is null) return;
        MovedCube = cube;
        MovedFrom = from;
        MovedTo = to;
        MovedAt = Clock.Time;
        settling = true;
        CubeMoved?.Invoke(from, to, cube);
    }

    protected override void Update()
    {
        if (!Live.Is(interaction)) return;
        bool flying = (settling || (interaction.Won && !WinSeen)) && AnyInFlight();
        if (settling && !flying)
        {
            settling = false;
            LandedAt = Clock.Time;
            BoardAtRest?.Invoke();
        }
        if (interaction.Won && !WinSeen && !flying)
        {
            WinSeen = true;
            WinSeenAt = Clock.Time;
            foreach (var target in (ReadOnlySpan<Columnbehavior>)[interaction.target1, interaction.target2, interaction.target3])
                if (Live.Is(target) && target.targetreached() && PillOf(target) is { } pill) winningPills.Add(pill);
            WinWasSeen?.Invoke();
        }
    }
}
