using System.Globalization;
using Engine;

namespace Quillon;

/// <summary>
/// The attempt at the level on the board: the moves made in it (an undone move is gone), undo, the
/// feedback and the sounds of taps, moves and the win, and which controls the screen shows. It sits in
/// the level's interface and works beside the interaction, never in its place: an undo writes none of
/// a move's lines and calls none of its callbacks.
/// </summary>
public sealed class LevelPlay : Component
{
    /// <summary>The level's interaction; when not set, the one of the loaded level.</summary>
    public Interaction? interaction;

    /// <summary>Shown while the player may use them: hidden while a tutorial runs and after the win.</summary>
    public GameObject[] controls = [];

    /// <summary>On the win panel: the moves of this attempt and the fewest that win from the start.</summary>
    public Text? movesText;

    /// <summary>On the level screen during play: "MOVES {n}"; hidden, as the controls are, while a tutorial runs and after the win.</summary>
    public Text? movesLine;

    private readonly List<PlayedMove> moves = [];
    private bool tutorialActive;
    private BoardView? board;
    private bool limitNoted;
    private readonly List<Columnbehavior> columns = [];
    // The level's map is made on a worker from the level's start; the frames never wait for it, only a
    // read of it (a hint, the best count at the win) does, so play looks the same however fast the worker is.
    private MapBuild? build;
    private SolutionMap? map;

    /// <summary>A move on the board: the cube, the column it left and the one it went to.</summary>
    public readonly record struct PlayedMove(CubeNumber Cube, Columnbehavior From, Columnbehavior To);

    /// <summary>Moves on the board in this attempt; an undo takes one off.</summary>
    public int Moves => moves.Count;

    public IReadOnlyList<PlayedMove> History => moves;

    public bool Won => Live.Is(interaction) && interaction.Won;

    /// <summary>The level's board as the picture shows it; none before the start or where the level has no single interaction.</summary>
    public BoardView? Board => board;

    /// <summary>A tutorial runs on this level (the first two levels, not their replays later in the cycle).</summary>
    public bool TutorialActive => tutorialActive;

    public bool CanUndo => moves.Count > 0 && !Won && Live.Is(interaction);

    /// <summary>
    /// The length of a shortest win from the level's start position; -1 when there is none or the map gave
    /// up. Reading it waits for the level's map if it is still being made.
    /// </summary>
    public int BestFromStart => ReadyMap()?.StartDistance ?? -1;

    /// <summary>The level's map passed its limit (or the level cannot be searched): the hint cannot help.</summary>
    public bool MapGaveUp => ReadyMap() is not { } ready || ready.Status == SearchStatus.LimitReached;

    /// <summary>How far the level's map may go; a test sets a small one before the level starts.</summary>
    internal SearchLimit MapLimit { get; set; } = SearchLimit.Default;

    /// <summary>The one map of this level load, waited for; none before the start or when the level cannot be searched.</summary>
    internal SolutionMap? Map => ReadyMap();

    /// <summary>The worker making this level load's map, until the map is first read; none before the start or when the level cannot be searched.</summary>
    internal MapBuild? Build => build;

    /// <summary>After a move or an undo: the position on the board is another one.</summary>
    public event Action? PositionChanged;

    protected override void Start()
    {
        if (!Live.Is(interaction))
        {
            var found = World.FindComponents<Interaction>();
            interaction = found.Count == 1 ? found[0] : null;
        }
        SoundSetting.Apply();
        tutorialActive = TutorialStages.AnyActive();
        if (interaction is null)
        {
            DebugLog.Info("level play: the level has no single interaction; moves are not counted");
            ShowControls();
            return;
        }
        columns.AddRange(World.FindComponents<Columnbehavior>());
        board = interaction.GetComponent<BoardView>() ?? interaction.GameObject.AddComponent<BoardView>();
        board.Attach(interaction, columns);
        board.WinWasSeen += OnWinSeen;
        BeginMap();
        interaction.OnSelect += OnPickedUp;
        interaction.Moved += OnMoved;
        interaction.Refused += OnRefused;
        PositionChanged += ShowMoves;
        ShowMoves();
        ShowControls();
    }

    protected override void Update() => ShowControls();

    // The win is heard when it is seen: once the winning cube has landed.
    private void OnWinSeen() => Sound.Play(SoundCue.Win);

    private void ShowControls()
    {
        bool shown = !tutorialActive && !Won;
        for (int i = 0; i < controls.Length; i++)
            if (Live.Is(controls[i]) && controls[i].ActiveSelf != shown) controls[i].SetActive(shown);
        if (Live.Is(movesLine) && movesLine.GameObject.ActiveSelf != shown) movesLine.GameObject.SetActive(shown);
    }

    private void ShowMoves()
    {
        if (Live.Is(movesLine)) movesLine.text = MovesLineText(Moves);
        if (!Live.Is(movesText)) return;
        string n = Moves.ToString(CultureInfo.InvariantCulture) + " MOVES";
        // The text is seen on the win panel only, so the best count is read (and waited for) at the win.
        bool needed = Won || (Live.Is(interaction) && interaction.wincondition());
        int best = needed ? BestFromStart : -1;
        movesText.text = best >= 0 ? n + " · BEST " + best.ToString(CultureInfo.InvariantCulture) : n;
    }

    public static string MovesLineText(int moves) => "MOVES " + moves.ToString(CultureInfo.InvariantCulture);

    private void BeginMap()
    {
        var puzzle = PositionOnBoard();
        if (LevelSearch.Problem(puzzle) is { } problem)
        {
            DebugLog.Info("level play: the level cannot be searched, so there is no hint and no best count: " + problem);
            return;
        }
        build = MapBuild.Start(puzzle, MapLimit);
    }

    /// <summary>The level's map, waited for if the worker is still making it; the first read notes a map that gave up.</summary>
    private SolutionMap? ReadyMap()
    {
        if (build is not null)
        {
            map = build.Map;
            build = null;
        }
        if (map is { Status: SearchStatus.LimitReached } && !limitNoted)
        {
            limitNoted = true;
            DebugLog.Info("level play: no hint and no best count on this level: " + map.Stopped);
        }
        return map;
    }


    // A level left before its map is made drops it; the worker stops at its next check.
    protected override void OnDestroy() => build?.Cancel();

    /// <summary>The position on the board as the level checker reads a puzzle: every column, bottom first.</summary>
    private Puzzle PositionOnBoard()
    {
        var it = interaction!;
        var list = new List<PuzzleColumn>(columns.Count);
        foreach (var c in columns)
            list.Add(new PuzzleColumn(c.Name, [.. c.cubes.Select(k => k.number)], c.targetnumber));
        return new Puzzle(list, columns.IndexOf(it.target1), columns.IndexOf(it.target2), columns.IndexOf(it.target3), it.tut);
    }

    /// <summary>
    /// The first move of a shortest win from the position on the board, read off the level's map; false
    /// when no win can be reached from it, when the level is won already, or when the map gave up
    /// (<see cref="MapGaveUp"/>).
    /// </summary>
    public bool BestMove(out Columnbehavior from, out Columnbehavior to)
    {
        from = to = null!;
        if (!Live.Is(interaction) || Won || ReadyMap()?.BestMove(columns) is not { } move) return false;
        from = columns[move.From];
        to = columns[move.To];
        return true;
    }

    private void OnPickedUp() => Sound.Play(SoundCue.Pickup);

    private void OnMoved(Columnbehavior from, Columnbehavior to)
    {
        var cube = to.lastcube();
        if (cube is null) return;
        moves.Add(new PlayedMove(cube, from, to));
        Sound.Play(SoundCue.Drop);
        PositionChanged?.Invoke();
    }

    private static void OnRefused(Columnbehavior column, Refusal reason)
    {
        var feedback = column.GetComponent<RefusalFeedback>() ?? column.GameObject.AddComponent<RefusalFeedback>();
        feedback.Raise(reason);
        Sound.Play(SoundCue.Refuse);
    }

    /// <summary>
    /// Takes the last move of the attempt back: the cube flies back onto the column it came from. A
    /// column that is selected is let go first through the interaction's own deselection (its lines and
    /// callbacks, as a second tap on it), so the next tap starts a fresh move. Does nothing when there
    /// is no move to take back.
    /// </summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        var it = interaction!;
        it.EndSelection();
        var last = moves[^1];
        moves.RemoveAt(moves.Count - 1);
        last.To.remove(last.Cube);
        last.From.add(last.Cube);
        DebugLog.Info("undo: " + last.To.Name + " back to " + last.From.Name);
        if (Live.Is(board)) board.Undone();
        PositionChanged?.Invoke();
        return true;
    }
}
