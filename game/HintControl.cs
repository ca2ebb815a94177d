using System.Numerics;
using Engine;

namespace Quillon;

/// <summary>Where the hint marker points.</summary>
public enum HintTarget
{
    None,

    /// <summary>Over the column to pick the cube up from.</summary>
    TakeFrom,

    /// <summary>Over the column to drop it on; the column to take from is selected.</summary>
    DropOn,

    /// <summary>No win can be reached from the position: at RETRY.</summary>
    Retry,

    /// <summary>The level is too large for its searches: the hint says it cannot help, with no marker.</summary>
    CannotHelp,

    /// <summary>A search for the answer is under way: the hint says so, with no marker, and answers once it can.</summary>
    Thinking,
}

/// <summary>
/// The HINT button: shows the first move of a shortest win from the position on the board with a
/// pointing marker, over the column to take from and, once that one is selected, over the column to
/// drop on. The hint ends with the next move (or undo) and at the win. Where no win can be reached it
/// says so and points at RETRY; where the level is too large for its searches it says that it cannot help.
/// No frame waits for the answer: until it is there the hint says that it is thinking.
/// </summary>
public sealed class HintControl : Component
{
    public const string NoWinMessage = "NO WIN FROM HERE - TRY RETRY";

    public const string CannotHelpMessage = "NO HINT - THIS LEVEL IS TOO LARGE";

    public const string ThinkingMessage = "THINKING...";

    /// <summary>Height of the marker's tip above a column's top slot, in world units.</summary>
    public const float MarkerLift = 0.65f;

    public LevelPlay play = null!;
    public Button? button;
    public GameObject? marker;
    public Text? message;
    public GameObject? retry;

    private Columnbehavior? from;
    private Columnbehavior? to;

    public HintTarget Target { get; private set; }

    /// <summary>The column the marker is over, while it points at one.</summary>
    public Columnbehavior? Column => Target switch
    {
        HintTarget.TakeFrom => from,
        HintTarget.DropOn => to,
        _ => null,
    };

    protected override void Awake()
    {
        // The interface document keeps the marker under its canvas; it is a world object, so it leaves
        // the canvas (scripts and the renderer then see it through the camera like the tutorial hands).
        if (Live.Is(marker) && UILayout.CanvasOf(marker) is not null) marker.SetParent(null);
    }

    protected override void Start()
    {
        if (Live.Is(button)) button.onClick.AddListener(Show);
        if (Live.Is(play)) play.PositionChanged += End;
        End();
    }

    /// <summary>Starts a hint for the position on the board; a selected column is let go first.</summary>
    public void Show()
    {
        if (!Live.Is(play) || play.Won || !Live.Is(play.interaction)) return;
        // A hint is for the position as it stands: a selection is ended first, as a second tap on it would.
        play.interaction.EndSelection();
        Ask();
    }

    /// <summary>Asks the level for its answer, which never waits: while it is thinking, the next frames ask again.</summary>
    private void Ask()
    {
        switch (play.Hint(out var a, out var b))
        {
            case HintAnswer.Move:
                from = a;
                to = b;
                ShowMessage(null);
                DebugLog.Info("hint: " + a.Name + " to " + b.Name);
                Place();
                break;
            case HintAnswer.CannotHelp:
                Say(HintTarget.CannotHelp, CannotHelpMessage, "hint: cannot help on this level");
                break;
            case HintAnswer.NoWin:
                Say(HintTarget.Retry, NoWinMessage, "hint: no win from here");
                break;
            default:
                if (Target != HintTarget.Thinking) Say(HintTarget.Thinking, ThinkingMessage, "hint: thinking");
                break;
        }
    }

    /// <summary>A hint that is a message (with the marker at RETRY, or none), not a move.</summary>
    private void Say(HintTarget target, string message, string line)
    {
        from = to = null;
        Target = target;
        ShowMessage(message);
        DebugLog.Info(line);
        Place();
    }

    protected override void Update()
    {
        if (Target == HintTarget.None) return;
        if (!Live.Is(play) || play.Won)
        {
            End();
            return;
        }
        if (Target == HintTarget.Thinking) Ask();
        else Place();
    }

    private void End()
    {
        Target = HintTarget.None;
        from = to = null;
        if (Live.Is(marker) && marker.ActiveSelf) marker.SetActive(false);
        ShowMessage(null);
    }

    private void Place()
    {
        if (from is not null && to is not null)
        {
            bool picked = ReferenceEquals(play.interaction!.currentcolumn, from);
            Target = picked ? HintTarget.DropOn : HintTarget.TakeFrom;
            var column = picked ? to : from;
            var top = column.SlotPosition(LevelCheck.MaxCubesBeforeMove + 1);
            // At the column's own depth, so the tip is over the column's middle as the camera sees it.
            MoveMarker(new Vector3(top.X, top.Y + MarkerLift, top.Z));
        }
        else if (Target == HintTarget.Retry && RetryPoint(out var point))
        {
            MoveMarker(point);
        }
        else if (Live.Is(marker))
        {
            marker.SetActive(false);
        }
    }

    private void MoveMarker(Vector3 world)
    {
        if (!Live.Is(marker)) return;
        marker.Position = world;
        if (!marker.ActiveSelf) marker.SetActive(true);
    }

    /// <summary>
    /// The world point, at the columns' depth, that the level camera shows at
    /// the bottom middle of RETRY; so the marker's tip touches the button on any screen.
    /// </summary>
    private bool RetryPoint(out Vector3 world)
    {
        world = default;
        var cam = play.interaction?.thiscam;
        if (!Live.Is(retry) || !Live.Is(cam)) return false;
        var rect = UILayout.RectOf(retry, Screen.Width, Screen.Height);
        var ray = cam.ScreenPointToRay(new Vector2(rect.Center.X, rect.Y + rect.Height));
        float z = play.interaction!.target1.GameObject.Position.Z;
        if (MathF.Abs(ray.Direction.Z) < 1e-6f) return false;
        float t = (z - ray.Origin.Z) / ray.Direction.Z;
        if (t <= 0) return false;
        world = ray.GetPoint(t);
        return true;
    }

    private void ShowMessage(string? text)
    {
        if (!Live.Is(message)) return;
        if (text is not null) message.text = text;
        bool shown = text is not null;
        if (message.GameObject.ActiveSelf != shown) message.GameObject.SetActive(shown);
    }
}
