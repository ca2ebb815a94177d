using System.Globalization;
using Engine;

namespace Quillon;

/// <summary>
/// The win panel's rating and personal best. At the win the attempt's moves are kept as the scene's
/// fewest when they beat it, and the panel reads "YOUR BEST {f}". The star rating shows once the
/// fewest moves that win from the start (BEST) is known: three stars at BEST, two within BEST + 2, one
/// beyond; no stars where no BEST could be found.
/// </summary>
public sealed class WinSummary : Component
{
    public const string BestPrefix = "YOUR BEST ";

    public LevelPlay play = null!;

    /// <summary>The rating's stars, left to right; earned ones take <see cref="earned"/>, the others <see cref="unearned"/>.</summary>
    public Image[] stars = [];

    /// <summary>Shown with the rating, hidden until it is known (the stars' row).</summary>
    public GameObject? rating;

    public Text? best;
    public Color earned = new(255, 209, 102);
    public Color unearned = new(200, 206, 222);

    private bool recorded;
    private bool rated;

    /// <summary>The stars an attempt of <paramref name="moves"/> earns against a shortest win of <paramref name="shortest"/> moves; 0 where no shortest win is known.</summary>
    public static int StarsFor(int moves, int shortest)
    {
        if (shortest < 0) return 0;
        if (moves <= shortest) return 3;
        return moves <= shortest + 2 ? 2 : 1;
    }

    /// <summary>The stars on the panel; 0 while no rating shows.</summary>
    public int Stars { get; private set; }

    protected override void Start()
    {
        if (Live.Is(rating)) rating.SetActive(false);
        if (Live.Is(best)) best.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!Live.Is(play) || !play.Won) return;
        if (!recorded)
        {
            recorded = true;
            Record();
        }
        if (!rated) Rate();
    }

    private void Record()
    {
        var controller = SceneLoadController.instance;
        if (!Live.Is(controller)) return;
        int fewest = controller.Fewest.Record(World.ActiveSceneIndex, play.Moves);
        if (fewest < 0 || !Live.Is(best)) return;
        best.text = BestPrefix + fewest.ToString(CultureInfo.InvariantCulture);
        best.GameObject.SetActive(true);
    }

    private void Rate()
    {
        rated = true;
        Stars = StarsFor(play.Moves, play.BestFromStart);
        if (Stars == 0) return;
        for (int i = 0; i < stars.Length; i++)
            if (Live.Is(stars[i])) stars[i].color = i < Stars ? earned : unearned;
        if (Live.Is(rating)) rating.SetActive(true);
    }
}
