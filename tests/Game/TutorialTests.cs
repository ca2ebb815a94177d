/*
 * Plays the two scripted tutorials by tapping columns on a sketched board, and checks after the
 * taps which colliders are enabled and which hands are shown. Load must come first: it builds the
 * board and the tutorial that Tutor, State and Focus read. A move takes two taps, a selection and
 * a destination, and each tap leads to the next stage, so the foci come in pairs. The tests
 * compare these foci, the select and move counters and the logged lines.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Quillon;
using Xunit;

namespace Tests.Game;

public sealed class TutorialTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A screen point near the corner that hits no column, so a tap there ends a selection without
    /// a move.
    /// </summary>
    private static readonly Vector2 EmptySpace = new(5, 5);

    /// <summary>Four columns that never reach their target (99), so taps are never stopped by a win;
    /// the tutorial's colliders are the columns' in order, its hands Hand1 to Hand4.</summary>
    private void Load(string type, int levelIndex, int entries = 3)
    {
        // Stored before the controller starts, because a tutorial acts only at its own level
        // index: 1 for Tutorial, 0 for PreTutorial.
        f.Runtime.Prefs.SetInt("LEVEL_INDEX", levelIndex);
        f.StartController();
        var s = new Sketch()
            .Column("Column1", -3.6f, [1, 2], target: 99)
            .Column("Column2", -1.2f, [3, 4], target: 99)
            .Column("Column3", 1.2f, [5], target: 99)
            .Column("Column4", 3.6f, [6], target: 99, indicator: false);
        var cols = new JsonArray();
        var hands = new JsonArray();
        // Entry i pairs Column i with Hand i, and the hand gets its column's x: for i = 1, 2.4 - 6
        // = -3.6. With three entries Column4 is on the board but outside the tutorial.
        for (int i = 1; i <= entries; i++)
        {
            cols.Add(Sketch.Ref($"Column{i}"));
            hands.Add(Sketch.Ref($"Hand{i}"));
            s.Object($"Hand{i}", position: [i * 2.4f - 6, 5, 0], components: Sketch.Comp("WorldMarker"));
        }
        s.Object("Tutor", components: Sketch.Comp(type, new JsonObject { ["cols"] = cols, ["hands"] = hands, ["maintut"] = Sketch.Ref("Main Camera") }));
        f.Load(s);
        f.Frames(1);
        // Drops what loading logged, so that the tests see only the lines their own taps cause.
        f.Log.Clear();
    }

    /// <summary>
    /// Looked up by the shared base type, so the same tests serve both tutorials.
    /// </summary>
    private TutorialStages Tutor => f.Get<TutorialStages>("Tutor");

    /// <summary>The numbers of the enabled colliders and of the shown hands.</summary>
    private (string colliders, string hands) State()
    {
        var t = Tutor;
        // Numbers count from 1 and the arrays from 0. With entries 1 and 3 on, the result is "13";
        // with none on it is empty.
        string On(int n, Func<int, bool> on) => string.Concat(Enumerable.Range(1, n).Where(on));
        return (On(t.cols.Length, i => t.cols[i - 1].Enabled), On(t.hands.Length, i => t.hands[i - 1].ActiveSelf));
    }

    /// <summary>
    /// Valid only while a stage is showing, when colliders and hands must agree. After the last
    /// move the hands are hidden but one collider stays enabled, so State has to be used there.
    /// </summary>
    private string Focus()
    {
        var (c, h) = State();
        Assert.Equal(c, h);
        return c;
    }

    [Theory]
    [InlineData("Tutorial", 1, new[] { 2, 3, 1, 2, 3, 1 }, "1")]
    [InlineData("PreTutorial", 0, new[] { 1, 3, 2, 3 }, "3")]
    public void A_full_run_follows_the_stage_foci_and_ends_with_hands_hidden(string type, int index, int[] foci, string lastCollider)
    {
        Load(type, index);
        var seen = new List<string> { Focus() };
        // Each tap goes to the column in focus and brings up the next focus. For Tutorial the
        // moves are 2 to 3, 1 to 2 and 3 to 1, which leaves both counters at 3.
        for (int i = 1; i < foci.Length; i++)
        {
            f.Tap($"Column{foci[i - 1]}");
            seen.Add(Focus());
        }
        Assert.Equal(foci.Select(n => n.ToString()), seen);
        f.Tap($"Column{foci[^1]}");   // the last move
        Assert.Equal((lastCollider, ""), State());
        Assert.Equal(foci.Length / 2, Tutor.movecounter);
        Assert.Equal(foci.Length / 2, Tutor.selectcounter);
        Assert.DoesNotContain(f.Infos(), l => l.StartsWith("back to stage"));
        f.Tap($"Column{lastCollider}");   // counted, no stage
        Assert.Equal((lastCollider, ""), State());
        // The last collider is still enabled, so this tap counts as a selection: 3 becomes 4 for
        // Tutorial, and the empty tap below takes it back to 3.
        Assert.Equal(foci.Length / 2 + 1, Tutor.selectcounter);
        f.TapAt(EmptySpace);   // ends without a move: a back count with no row only counts down
        Assert.Equal((lastCollider, ""), State());
        Assert.Equal((foci.Length / 2, foci.Length / 2), (Tutor.selectcounter, Tutor.movecounter));
        Assert.DoesNotContain(f.Infos(), l => l.StartsWith("back to stage"));
        Assert.Empty(f.Log.Messages(LogKind.Error));
    }

    /// <summary>
    /// After n complete moves the selection stage is 2n + 1, so two moves lead back to stage 5. The
    /// focus returns to the column the interrupted move starts from.
    /// </summary>
    [Theory]
    [InlineData("Tutorial", 1, 0, "back to stage 1", "2")]
    [InlineData("Tutorial", 1, 1, "back to stage 3", "1")]
    [InlineData("Tutorial", 1, 2, "back to stage 5", "3")]
    [InlineData("PreTutorial", 0, 0, "back to stage 1", "1")]
    [InlineData("PreTutorial", 0, 1, "back to stage 3", "2")]
    public void A_selection_that_ends_without_a_move_goes_back_one_stage(string type, int index, int movesFirst, string line, string focus)
    {
        Load(type, index);
        var foci = Tutor.ScriptedMoves().ToList();
        for (int i = 0; i < movesFirst; i++)
        {
            f.Tap($"Column{foci[i].from}");
            f.Tap($"Column{foci[i].to}");
        }
        // Selecting the source shifts the focus to the destination, which proves that there is a
        // stage to go back from.
        f.Tap($"Column{foci[movesFirst].from}");
        Assert.Equal(foci[movesFirst].to.ToString(), Focus());
        f.Log.Clear();
        f.TapAt(EmptySpace);
        Assert.Equal(focus, Focus());
        Assert.Equal(line, f.Infos()[^1]);
        Assert.Equal((movesFirst, movesFirst), (Tutor.selectcounter, Tutor.movecounter));
    }

    [Fact]
    public void Only_the_focused_column_can_be_tapped()
    {
        Load("Tutorial", 1);
        f.Tap("Column1");   // collider 1 is off in stage 1
        Assert.Null(f.Get<Interaction>("Main Camera").currentcolumn);
        Assert.Empty(f.Infos());
        Assert.Equal("2", Focus());
    }

    /// <summary>
    /// Each row pairs a tutorial with a level index that is not its own, so all three entries stay
    /// as loaded.
    /// </summary>
    [Theory]
    [InlineData("PreTutorial", 1)]
    [InlineData("Tutorial", 0)]
    [InlineData("Tutorial", 2)]
    [InlineData("PreTutorial", 5)]
    public void At_another_level_index_nothing_is_touched_and_nothing_is_counted(string type, int index)
    {
        Load(type, index);
        Assert.Equal(("123", "123"), State());
        f.Tap("Column1");
        f.Tap("Column2");
        Assert.Equal(("123", "123"), State());
        Assert.Equal((0, 0), (Tutor.selectcounter, Tutor.movecounter));
        // The taps still play the normal game: the 2 at the end of Column1 has moved behind the 3
        // and 4 of Column2.
        Assert.Equal([3f, 4f, 2f], f.Get<Columnbehavior>("Column2").cubes.Select(c => c.number));
    }

    [Fact]
    public void A_fourth_entry_is_off_in_every_stage()
    {
        Load("Tutorial", 1, entries: 4);
        var seen = new List<(string, string)> { State() };
        foreach (var (from, to) in Tutor.ScriptedMoves())
        {
            f.Tap($"Column{from}");
            seen.Add(State());
            f.Tap($"Column{to}");
            seen.Add(State());
        }
        // One state at the start and two for each of the three moves make seven. The last has a
        // collider but no hand.
        Assert.Equal([("2", "2"), ("3", "3"), ("1", "1"), ("2", "2"), ("3", "3"), ("1", "1"), ("1", "")], seen);
    }

    [Theory]
    [InlineData(0, "", "")]
    [InlineData(2, "2", "2")]
    [InlineData(7, "", "")]
    public void Settut_switches_on_exactly_the_numbered_entry(int num, string colliders, string hands)
    {
        // Index 9 belongs to neither tutorial, so everything starts switched on and whatever is
        // off afterwards was switched off by settut. Numbers 0 and 7 match no entry and leave all
        // of them off.
        Load("PreTutorial", 9);
        Tutor.settut(num);
        Assert.Equal((colliders, hands), State());
    }

    [Theory]
    [InlineData("Tutorial", "231231")]
    [InlineData("PreTutorial", "1323")]
    public void The_stage_operations_call_settut_with_their_focus(string type, string expected)
    {
        Load(type, 9);
        // The stage methods are reached through the concrete types, which have six and four of
        // them. An unknown type gives no stages and fails the final comparison.
        Action[] stages = Tutor switch
        {
            Tutorial t => [t.stage1, t.stage2, t.stage3, t.stage4, t.stage5, t.stage6],
            PreTutorial p => [p.stage1, p.stage2, p.stage3, p.stage4],
            _ => [],
        };
        var foci = "";
        foreach (var stage in stages)
        {
            stage();
            foci += Focus();
        }
        Assert.Equal(expected, foci);
    }
}
