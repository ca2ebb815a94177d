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

    // An array and a count, not a list: a list of a struct of ours has no precompiled code and was
    // compiled at every start.
    private PlayedMove[] moves = new PlayedMove[16];
    private int moveCount;
    private bool tutorialActive;
    private BoardView? board;
    private readonly List<Columnbehavior> columns = [];
    // The level's searches run on workers from the level's start, and no frame waits for one: the best count
    // comes from a search of the start position, the hint from the distance map of every position and, while
    // the map is not there, from a bounded search of the position then on the board. Each frame looks whether
    // one of them has finished.
    private MapBuild? build;
    private SolutionMap? map;
    private bool mapTaken;
    private bool mapGaveUp;
    private bool searchable;
    private Background<SearchAnswer>? bestSearch;
    // The start's search once it has answered, which a hint on the start position reads again.
    private Background<SearchAnswer>? startSearch;
    private int best = -1;
    private bool bestKnown;
    private Background<SearchAnswer>? hintSearch;
    // Counts the moves and undos, so that a hint's search is known to be for the position on the board.
    private int position;
    private int hintPosition = -1;
    private long hintStarted = -1;
    private Background<SearchAnswer>? reported;

    /// <summary>A move on the board: the cube, the column it left and the one it went to.</summary>
    public readonly record struct PlayedMove(CubeNumber Cube, Columnbehavior From, Columnbehavior To);

    /// <summary>Moves on the board in this attempt; an undo takes one off.</summary>
    public int Moves => moveCount;

    public bool Won => Live.Is(interaction) && interaction.Won;

    /// <summary>The level's board as the picture shows it; none before the start or where the level has no single interaction.</summary>
    public BoardView? Board => board;

    /// <summary>A tutorial runs on this level (the first two levels, not their replays later in the cycle).</summary>
    public bool TutorialActive => tutorialActive;

    public bool CanUndo => moveCount > 0 && !Won && Live.Is(interaction);

    /// <summary>
    /// Whether the fewest moves that win from the level's start (<see cref="BestFromStart"/>) are known, or
    /// known not to be found (no win, or the level too large for its searches); never waits.
    /// </summary>
    public bool BestKnown => bestKnown;

    /// <summary>The length of a shortest win from the level's start; -1 until it is known, and where there is none or the searches gave up.</summary>
    public int BestFromStart => best;

    /// <summary>The level's map passed its limit (or the level cannot be searched): only a search of the position on the board can help a hint.</summary>
    public bool MapGaveUp => mapGaveUp || !searchable;

    /// <summary>How far the level's map may go; a test sets a small one before the level starts.</summary>
    internal SearchLimit MapLimit { get; set; } = SearchLimit.Default;

    /// <summary>How far a search from one position may go (the best count's from the start, a hint's from the board).</summary>
    internal SearchLimit PositionLimit { get; set; } = new(1_000_000, 48L << 20);

    /// <summary>The one map of this level load once it is handed over; none before, and where it gave up or the level cannot be searched.</summary>
    internal SolutionMap? Map => map;

    /// <summary>The worker making this level load's map; none before the start or when the level cannot be searched.</summary>
    internal MapBuild? Build => build;

    /// <summary>
    /// Waits for every search of the level that is under way and takes in what they found: for a script or a
    /// test that reads what the searches found, between two frames. No frame of the game calls it.
    /// </summary>
    public void WaitForSearches() => AwaitSearches();

    internal void AwaitSearches()
    {
        build?.Map?.Complete();
        bestSearch?.Wait();
        hintSearch?.Wait();
        Poll();
    }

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

    protected override void Update()
    {
        if (Poll() && (Won || (Live.Is(interaction) && interaction.wincondition()))) ShowMoves();
        ShowControls();
    }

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
        // The text is seen on the win panel only, and the best count joins it once known.
        bool needed = Won || (Live.Is(interaction) && interaction.wincondition());
        movesText.text = needed && best >= 0 ? n + " · BEST " + best.ToString(CultureInfo.InvariantCulture) : n;
    }

    public static string MovesLineText(int moves) => "MOVES " + moves.ToString(CultureInfo.InvariantCulture);

    private void BeginMap()
    {
        var puzzle = PositionOnBoard();
        if (LevelSearch.Problem(puzzle) is { } problem)
        {
            DebugLog.Info("level play: the level cannot be searched, so there is no hint and no best count: " + problem);
            bestKnown = true;
            return;
        }
        searchable = true;
        bestSearch = LevelSearch.AnswerOnWorker(puzzle, PositionLimit);
        build = MapBuild.Start(PositionOnBoard(), MapLimit);
    }

    /// <summary>Takes in what the level's workers have finished; true when the best count became known. Never waits.</summary>
    private bool Poll()
    {
        if (!mapTaken && build is { IsCompleted: true } done)
        {
            mapTaken = true;
            var made = done.Ready;
            if (made is { Status: SearchStatus.Won or SearchStatus.Unwinnable }) map = made;
            else
            {
                mapGaveUp = true;
                DebugLog.Info("level play: no map of this level, so hints search the position on the board: " + (made?.Stopped ?? "the map failed"));
            }
        }
        if (hintSearch is { IsCompleted: true, Failure: { } failure } && !ReferenceEquals(reported, hintSearch))
        {
            reported = hintSearch;
            Report(failure);
        }
        if (bestKnown) return false;
        if (map is not null)
        {
            // The map knows every distance, so it settles the best count if the start's search has not.
            if (!ReferenceEquals(bestSearch, hintSearch)) bestSearch?.Cancel();
            bestSearch = null;
            best = map.StartDistance;
            return bestKnown = true;
        }
        if (bestSearch is { IsCompleted: true } search)
        {
            var answer = search.Result;
            Report(search.Failure);
            startSearch = search;
            bestSearch = null;
            if (answer is { Status: SearchStatus.Won or SearchStatus.Unwinnable })
            {
                best = answer.Distance;
                return bestKnown = true;
            }
        }
        if (bestSearch is null && (mapGaveUp || !searchable))
        {
            DebugLog.Info("level play: the fewest moves of this level are not known: it is too large for its searches");
            return bestKnown = true;
        }
        return false;
    }

    private static void Report(Exception? failure)
    {
        if (failure is not null) DebugLog.Error($"level play: a search failed: {failure.GetType().Name}: {failure.Message}".ReplaceLineEndings(" "), failure.StackTrace);
    }

    // A level left before its searches are done drops them; the workers stop at their next check.
    protected override void OnDestroy()
    {
        build?.Cancel();
        bestSearch?.Cancel();
        hintSearch?.Cancel();
    }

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
    /// The first move of a shortest win from the position on the board, never waiting: read off the level's
    /// map where it is there; otherwise from a search of the position on a worker, started by the first ask
    /// and answered by a later one (<see cref="HintAnswer.Thinking"/> until then). Where that search passes its
    /// limit, the map's answer is waited for; where the map gave up too, the hint cannot help.
    /// </summary>
    public HintAnswer Hint(out Columnbehavior from, out Columnbehavior to)
    {
        from = to = null!;
        if (!Live.Is(interaction) || Won) return HintAnswer.NoWin;
        Poll();
        if (!searchable) return HintAnswer.CannotHelp;
        Move? move;
        if (map is not null)
        {
            move = map.BestMove(columns);
            if (move is null) return map.Distance(columns) == 0 ? HintAnswer.Thinking : HintAnswer.NoWin;
        }
        else
        {
            if (hintSearch is null || hintPosition != position)
            {
                hintSearch?.Cancel();
                // On the start position the best count's search is that very search: its answer serves both.
                hintPosition = position;
                if (position == 0 && (bestSearch ?? startSearch) is { } start) hintSearch = start;
                else
                {
                    hintSearch = LevelSearch.AnswerOnWorker(PositionOnBoard(), PositionLimit);
                    hintStarted = Clock.FrameCount;
                }
            }
            // A search started in this frame answers on a later one at the earliest, however fast its worker.
            if (hintStarted == Clock.FrameCount || !hintSearch.IsCompleted) return HintAnswer.Thinking;
            var answer = hintSearch.Result;
            if (answer is { Status: SearchStatus.Unwinnable }) return HintAnswer.NoWin;
            // The board is won already (the win is taken in on the next frame), or only the map can tell.
            if (answer is not { Status: SearchStatus.Won, FirstMove: { } first }) return mapGaveUp && answer is not { Status: SearchStatus.Won } ? HintAnswer.CannotHelp : HintAnswer.Thinking;
            move = first;
        }
        from = columns[move.Value.From];
        to = columns[move.Value.To];
        return HintAnswer.Move;
    }

    /// <summary>The first move of a shortest win from the position on the board as the level's map gives it; false while the map is not there, where it gave up, and where no win can be reached.</summary>
    public bool BestMove(out Columnbehavior from, out Columnbehavior to)
    {
        from = to = null!;
        if (!Live.Is(interaction) || Won || map?.BestMove(columns) is not { } move) return false;
        from = columns[move.From];
        to = columns[move.To];
        return true;
    }

    private void OnPickedUp() => Sound.Play(SoundCue.Pickup);

    private void OnMoved(Columnbehavior from, Columnbehavior to)
    {
        var cube = to.lastcube();
        if (cube is null) return;
        if (moveCount == moves.Length)
        {
            var bigger = new PlayedMove[moveCount * 2];
            Array.Copy(moves, bigger, moveCount);
            moves = bigger;
        }
        moves[moveCount++] = new PlayedMove(cube, from, to);
        Sound.Play(SoundCue.Drop);
        Moved();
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
        var last = moves[--moveCount];
        moves[moveCount] = default;
        last.To.remove(last.Cube);
        last.From.add(last.Cube);
        DebugLog.Info("undo: " + last.To.Name + " back to " + last.From.Name);
        if (Live.Is(board)) board.Undone();
        Moved();
        return true;
    }

    private void Moved()
    {
        position++;
        if (!ReferenceEquals(hintSearch, bestSearch) && !ReferenceEquals(hintSearch, startSearch)) hintSearch?.Cancel();
        hintSearch = null;
        PositionChanged?.Invoke();
    }
}

/// <summary>What a hint can say about the position on the board.</summary>
public enum HintAnswer
{
    /// <summary>A search is under way; ask again on a later frame.</summary>
    Thinking,

    /// <summary>The first move of a shortest win.</summary>
    Move,

    /// <summary>No win can be reached from the position.</summary>
    NoWin,

    /// <summary>The level is too large for the searches.</summary>
    CannotHelp,
}
