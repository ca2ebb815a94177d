/*
 * Follows a win from the winning move to the confetti. The scene tests share
 * PlayUpToTheWinningMove, which loads a level, taps out its best moves and returns as soon as the
 * win condition holds, with the last cube still in the air. From there each test steps frames by
 * hand and reads what a player would meet: the panel, the NEXT button, the pills and the queued
 * win sound. The intro curve and the confetti are sampled directly at chosen times, without
 * playing a level.
 */
using System.Numerics;
using Engine;
using Quillon;
using Quillon.Desktop;
using Quillon.Desktop.Rendering;
using Tests.Game;
using Xunit;

namespace Tests.Rendering;

/// <summary>The win as the player sees it: after the winning cube has landed, the panel coming in, the confetti.</summary>
public sealed class WinPictureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case plays on a runtime
    /// of its own.
    /// </summary>
    private readonly GameFixture f = new(GameFixture.RealContent());

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_panel_grows_and_fades_in_over_its_intro_and_then_stays_as_it_is()
    {
        Assert.Equal((WinPresentation.StartScale, 0f), WinPresentation.Intro(0f));
        Assert.Equal((1f, 1f), WinPresentation.Intro(WinPresentation.IntroSeconds));
        // A time past the end is held at full size and full opacity, so a panel that stays open
        // does not drift.
        Assert.Equal((1f, 1f), WinPresentation.Intro(5f));
        float lastAlpha = 0;
        float peak = 0;
        // Starts one step after 0, because the opacity at 0 equals the starting lastAlpha and the
        // check below wants a strict rise.
        for (float t = 0.01f; t < WinPresentation.IntroSeconds; t += 0.01f)
        {
            var (scale, alpha) = WinPresentation.Intro(t);
            Assert.True(alpha > lastAlpha && alpha <= 1f, $"the fade does not rise at {t}");
            // Together with the check on the peak after the loop, this pins the largest scale
            // above 1 and at most 1.06.
            Assert.InRange(scale, WinPresentation.StartScale, 1.06f);
            lastAlpha = alpha;
            peak = MathF.Max(peak, scale);
        }
        Assert.True(peak > 1f, "the panel does not overshoot its size on the way in");
    }

    /// <summary>A level scene as written (level 3 unless told), played by its shortest win up to the winning move, which is made last.</summary>
    private (LevelPlay Play, BoardView Board) PlayUpToTheWinningMove(int scene = 3, Action? beforeTheFirstMove = null)
    {
        f.Runtime.RequestSceneLoad(scene);
        // The load is carried out by a tick; a length of 0 lets it happen without game time
        // passing.
        f.Runtime.Tick(0f);
        f.Frames(2);
        var play = Assert.Single(f.Runtime.FindComponents<LevelPlay>());
        var board = Assert.IsType<BoardView>(play.Board);
        // Runs when the level stands but before any tap, so a caller can measure the screen as it
        // was during play.
        beforeTheFirstMove?.Invoke();
        // The win is tested before each round, so the loop ends right after the winning tap and
        // skips the half-second wait that would let the last cube land.
        for (int moves = 0; !play.interaction!.wincondition(); moves++)
        {
            Assert.True(moves < 12, "the shortest win does not end");
            f.Frames(30); // each cube lands before the next move, as a player plays
            if (play.TutorialActive)
            {
                // The tutorial's way: the one column it leaves on, twice.
                f.Tap(OnlyColumnOn());
                // The column is looked up again, since the first tap may change which one is on.
                f.Tap(OnlyColumnOn());
                continue;
            }
            Assert.True(play.BestMove(out var from, out var to), "the level has no win from here");
            f.Tap(from.Name);
            f.Tap(to.Name);
        }
        return (play, board);
    }

    /// <summary>
    /// A column is on when its collider is enabled. None or several enabled fails the test here
    /// instead of tapping a wrong one.
    /// </summary>
    private string OnlyColumnOn() => Assert.Single(f.Runtime.FindComponents<Columnbehavior>(), c => c.GetComponent<BoxCollider>()!.Enabled).Name;

    private Vector2 NextCentre => UILayout.RectOf(f.Find("NextButton"), f.Runtime.ScreenWidth, f.Runtime.ScreenHeight).Center;

    /// <summary>
    /// A click on NEXT is recognised by the line it logs when no level controller exists. The line
    /// stays in the log, so this never turns false again within a test: check for no click before
    /// making the one that counts.
    /// </summary>
    private bool NextLevelAsked => f.Infos().Contains("no level controller: the next level is not loaded");

    [Fact]
    public void The_win_is_seen_when_its_cube_has_landed_and_its_panel_takes_presses_only_once_it_is_in()
    {
        var (play, board) = PlayUpToTheWinningMove();
        var moment = new WinMoment();
        var group = f.Get<CanvasGroup>("WinPanel");
        var cube = board.MovedCube!;
        // Without a cube in flight the loop below would check nothing.
        Assert.True(cube.InFlight);
        int flightFrames = 0, began = 0;
        while (cube.InFlight)
        {
            f.Frames(1);
            moment.Update(f.Runtime, board);
            // Counted before the loop can break, so that the frame of the landing is included.
            if (moment.Began) began++;
            // On the landing frame the win is already seen, and the checks below hold only before
            // that.
            if (!cube.InFlight) break;
            flightFrames++;
            // The interaction has shown the panel with its handler, as always; nothing of it is seen or pressed yet.
            Assert.True(play.interaction!.b);
            Assert.True(f.Find("NextButton").ActiveInHierarchy);
            Assert.False(board.WinSeen);
            Assert.Equal(0f, group.alpha);
            Assert.False(group.interactable);
            Assert.Equal(0, f.Runtime.Sound.Pending(SoundCue.Win));
            f.TapAt(NextCentre);
            Assert.False(NextLevelAsked, "NEXT took a press while the winning cube was in the air");
        }
        // Guards against a flight so short that the checks in the loop hardly ran.
        Assert.True(flightFrames > 3, $"the winning cube flew only {flightFrames} frames");
        Assert.True(board.WinSeen);
        Assert.Equal(1, began);
        Assert.Equal(1, f.Runtime.Sound.Pending(SoundCue.Win));

        // Coming in: seen, growing, still not pressable.
        f.Frames(6);
        // Six frames are a tenth of a second, which must fall inside the intro.
        Assert.InRange(group.alpha, 0.05f, 0.99f);
        f.TapAt(NextCentre);
        Assert.False(NextLevelAsked, "NEXT took a press before it was fully drawn in");

        // The cast rounds down, but the six frames already run carry the panel past its end.
        f.Frames((int)(WinPresentation.IntroSeconds * 60));
        Assert.Equal((1f, 1f, true), (group.alpha, group.scale, group.interactable));
        // Began marks only the update that first sees the win, so a later one must leave it false.
        moment.Update(f.Runtime, board);
        Assert.False(moment.Began);
        f.TapAt(NextCentre);
        Assert.True(NextLevelAsked, "NEXT did not take a press once it was in");
        Assert.Equal(1, f.Runtime.Sound.Pending(SoundCue.Win));
    }

    [Fact]
    public void A_press_that_began_before_the_win_never_clicks_next()
    {
        var (_, board) = PlayUpToTheWinningMove();
        // The winning move was made; the next press goes down at once, on the world, and is held
        // until the panel is in, then let go over NEXT.
        f.Runtime.Pointer.Press(new Vector2(5, f.Runtime.ScreenHeight / 2f));
        // Lets the runtime take in the press before the win is seen.
        f.Frames(1);
        while (!board.WinSeen) f.Frames(1);
        // Two frames more than the intro, to make up for the rounding down.
        f.Frames((int)(WinPresentation.IntroSeconds * 60) + 2);
        f.Runtime.Pointer.Move(NextCentre);
        f.Runtime.Pointer.Release(NextCentre);
        f.Frames(1);
        Assert.False(NextLevelAsked, "a press from before the win clicked NEXT");
        // A fresh press does click, which shows that the refusal above was due to the old press
        // and not to a dead button.
        f.TapAt(NextCentre);
        Assert.True(NextLevelAsked);
    }

    private ScreenRect Bounds(string name)
    {
        // The reason given by TryBounds becomes the failure message.
        Assert.True(ScriptRunner.TryBounds(f.Runtime, f.Find(name), out var rect, out string? problem), problem);
        return rect;
    }

    /// <summary>
    /// An overlap without width or without height does not count, so rectangles that only share an
    /// edge do not meet.
    /// </summary>
    private static bool Meet(ScreenRect a, ScreenRect b) => a.Intersect(b) is { Width: > 0, Height: > 0 };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Next_comes_in_where_no_control_or_column_stood_and_the_panel_leaves_the_pills_and_their_marks_in_view(int scene)
    {
        var before = new Dictionary<string, ScreenRect>();
        var (play, board) = PlayUpToTheWinningMove(scene, () =>
        {
            // A button hidden in this level takes no room, so NEXT may come in where it would be.
            foreach (var name in new[] { "UndoButton", "HintButton" })
                if (f.Find(name).ActiveInHierarchy) before[name] = Bounds(name);
            foreach (var column in f.Runtime.FindComponents<Columnbehavior>()) before[column.Name] = Bounds(column.Name);
        });
        // Shows that the hook ran and found columns; with an empty dictionary the overlap loop
        // would pass unchecked.
        Assert.Contains("Column1", before.Keys);
        // Gives the panel at most 120 frames, two seconds, so one that never comes in fails below
        // instead of hanging.
        for (int i = 0; i < 120 && !f.Get<WinPresentation>("WinPanel").In; i++) f.Frames(1);
        Assert.True(f.Get<WinPresentation>("WinPanel").In, "the win panel never came in");

        var next = Bounds("NextButton");
        foreach (var (name, rect) in before)
            Assert.False(Meet(next, rect), $"NEXT {next} lies where {name} {rect} stood");
        var panel = Bounds("WinPanel");
        var it = play.interaction!;
        foreach (var target in new[] { it.target1, it.target2, it.target3 })
        {
            var pill = target.fdbk!;
            Assert.True(pill.GameObject.ActiveInHierarchy);
            // A reached target shows one mark and a missed one the other, so the right mark must
            // be visible on every pill.
            Assert.True((target.targetreached() ? pill.R : pill.W)!.ActiveInHierarchy);
            Assert.False(Meet(panel, Bounds(pill.GameObject.Name)), $"the win panel {panel} covers {pill.GameObject.Name}");
        }
        Assert.True(board.WinSeen);
    }

    [Fact]
    public void The_reached_pills_pulse_once_the_win_is_seen_and_the_other_stays_still()
    {
        var (play, board) = PlayUpToTheWinningMove();
        var moment = new WinMoment();
        while (!board.WinSeen) f.Frames(1);
        f.Frames(20);
        // The first update of this moment comes 20 frames after the win was seen, and it must
        // still pick the win up.
        moment.Update(f.Runtime, board);
        var it = play.interaction!;
        foreach (var target in new[] { it.target1, it.target2, it.target3 })
        {
            float pulse = moment.PillPulse(target.fdbk!.GameObject);
            if (target.targetreached()) Assert.True(pulse > 0.1f, $"{target.Name}'s pill does not pulse");
            else Assert.Equal(0f, pulse);
        }
        // This win reaches two of the three targets, so the loop above has met both cases.
        Assert.Equal(2, board.WinningPills.Count);
    }

    [Fact]
    public void The_confetti_rises_falls_and_is_gone_within_its_time_without_allocating()
    {
        // Frames 0 to 120 at 60 per second cover exactly two seconds; row 30 is at 0.5 s and row
        // 90 at 1.5 s.
        const int frames = 121;
        var burst = new Celebration(seed: 7);
        float aspect = 9f / 16f;
        // Made before the measurement, so that their memory is not counted against the burst.
        var at = new System.Numerics.Vector2[frames, Celebration.Pieces];
        var alpha = new float[frames, Celebration.Pieces];
        Run(burst, 0, aspect, at, alpha); // warm up: the code compiled once
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starting the same burst again must not allocate either.
        Run(burst, 10, aspect, at, alpha);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        float highest = 1, meanLate = 0;
        for (int i = 0; i < Celebration.Pieces; i++)
        {
            // Y is a share of the screen height and grows downwards: pieces start near the bottom,
            // and a smaller value is higher up.
            Assert.InRange(at[0, i].Y, 0.7f, 0.9f);
            // X is measured in screen heights too, so the right edge lies at 9/16, or 0.5625.
            Assert.InRange(at[0, i].X, 0f, aspect);
            Assert.Equal(1f, alpha[0, i]);
            Assert.Equal(0f, alpha[frames - 1, i]); // two seconds on: past its time
            highest = MathF.Min(highest, at[30, i].Y);
            meanLate += at[90, i].Y / Celebration.Pieces;
        }
        Assert.True(highest < 0.45f, $"no piece was thrown up high (highest at {highest:0.00} of the screen)");
        // If the highest piece reaches 0.40 at half a second, the mean height at 1.5 s must lie
        // below the 0.50 mark.
        Assert.True(meanLate > highest + 0.1f, "the pieces do not fall back");
    }

    /// <summary>
    /// Sample takes seconds since Start, not clock time, so the run started at 10 is sampled from 0
    /// as well.
    /// </summary>
    private static void Run(Celebration burst, double time, float aspect, System.Numerics.Vector2[,] at, float[,] alpha)
    {
        burst.Start(time, aspect);
        for (int frame = 0; frame < at.GetLength(0); frame++)
            for (int i = 0; i < Celebration.Pieces; i++)
                burst.Sample(i, frame / 60f, out at[frame, i], out _, out alpha[frame, i]);
    }

    [Fact]
    public void The_same_seed_throws_the_same_burst()
    {
        var a = new Celebration(seed: 42);
        var b = new Celebration(seed: 42);
        var c = new Celebration(seed: 43);
        a.Start(0, 0.5625f);
        b.Start(0, 0.5625f);
        c.Start(0, 0.5625f);
        bool differs = false;
        for (int i = 0; i < Celebration.Pieces; i++)
        {
            a.Sample(i, 0.7f, out var pa, out float ta, out _);
            b.Sample(i, 0.7f, out var pb, out float tb, out _);
            c.Sample(i, 0.7f, out var pc, out _, out _);
            Assert.Equal((pa, ta), (pb, tb));
            // One piece in a different place is enough to tell the two seeds apart.
            differs |= pa != pc;
        }
        Assert.True(differs);
    }
}
