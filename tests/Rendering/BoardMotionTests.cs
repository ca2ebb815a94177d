/*
 * Tests BoardMotion, which turns selections and refusals into offsets to be added to an object's
 * position when it is drawn. The first class checks the timing curves alone and then taps columns
 * on a small hand-built board; the second plays the real level scenes and measures the motion in
 * screen pixels. Both advance the game frame by frame and call Prepare after each one, and the
 * tests read offsets, looks and flashes only after such a call.
 */
using System.Numerics;
using Engine;
using Quillon;
using Quillon.Desktop.Rendering;
using Tests.Game;
using Xunit;

namespace Tests.Rendering;

/// <summary>The picked cube's lift and a refusing column's shake, as the renderer offsets what it draws.</summary>
public sealed class BoardMotionTests : IDisposable
{
    private readonly GameFixture f = new();
    private readonly BoardMotion motion = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Cubes are numbered across the columns in order, bottom first: Column1 holds Cube1 and Cube2,
    /// Column2 Cube3, Column3 Cube4, and Column4 Cube5 to Cube7. The tests depend on these names,
    /// so adding a cube to an early column renames the later ones.
    /// </summary>
    private void Load()
    {
        // Column4 is a spare column (not one of the three targets) and full; Column5 is empty.
        f.Load(new Sketch()
            .Column("Column1", -4f, [5, 4], target: 99)
            .Column("Column2", -2f, [1], target: 99)
            .Column("Column3", 0f, [2], target: 99)
            .Column("Column4", 2f, [3, 3, 3], target: 99, indicator: false)
            .Column("Column5", 4f, [], target: 99, indicator: false)
            .WithControls());
        f.Frames(1);
    }

    /// <summary>Frames as the window draws them: every tick is followed by a picture.</summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            f.Frames(1);
            motion.Prepare(f.Runtime, f.Get<Camera>("Main Camera"), 540, 960);
        }
    }

    /// <summary>
    /// Prepare follows the tap directly, so an assertion can see the new selection without a call
    /// to Frames.
    /// </summary>
    private void Tap(string name)
    {
        f.Tap(name);
        motion.Prepare(f.Runtime, f.Get<Camera>("Main Camera"), 540, 960);
    }

    private Vector3 OffsetNow(string name) => motion.OffsetOf(f.Find(name));

    [Fact]
    public void The_lift_eases_up_to_its_height_and_settles_back_down()
    {
        // LiftOffset gives the share of the full height, from 0 to 1, and stays at 1 once
        // LiftSeconds have passed, as the 10 s case shows.
        Assert.Equal(0f, BoardMotion.LiftOffset(0f));
        Assert.Equal(1f, BoardMotion.LiftOffset(BoardMotion.LiftSeconds));
        Assert.Equal(1f, BoardMotion.LiftOffset(10f));
        // SettleOffset also takes the height it starts from, so a cube let go partway up sinks
        // from where it is: from 0.2 it gives 0.2 at time 0 and 0 after LiftSeconds.
        Assert.Equal(0.2f, BoardMotion.SettleOffset(0.2f, 0f));
        Assert.Equal(0f, BoardMotion.SettleOffset(0.2f, BoardMotion.LiftSeconds));
        float last = 0;
        for (float t = 0.01f; t <= BoardMotion.LiftSeconds; t += 0.01f)
        {
            float up = BoardMotion.LiftOffset(t), down = BoardMotion.SettleOffset(1f, t);
            // The rise must be strict at every step, while the way down only has to stay between
            // the slot and the starting height.
            Assert.True(up > last, $"the lift does not rise at {t}");
            Assert.InRange(down, 0f, 1f);
            last = up;
        }
    }

    [Fact]
    public void The_shake_starts_and_ends_on_the_column_swings_both_ways_and_dies_away()
    {
        Assert.Equal(0f, BoardMotion.ShakeOffset(0f));
        Assert.Equal(0f, BoardMotion.ShakeOffset(1f), 5);
        bool left = false, right = false;
        float earlyPeak = 0, latePeak = 0;
        // The argument is what remains of the shake, so it runs from 1 at the start down to 0 at
        // the end.
        for (float s = 1f; s > 0; s -= 0.01f)
        {
            float dx = BoardMotion.ShakeOffset(s);
            // The swing may never exceed what remains: at s = 0.3 the offset lies within 0.3
            // either way. The small extra allows for float rounding.
            Assert.InRange(MathF.Abs(dx), 0f, s + 1e-6f);
            left |= dx < -0.1f;
            right |= dx > 0.1f;
            // The early peak covers s above 0.6 and the late one s below 0.3; the stretch between
            // counts for neither, which keeps the two apart.
            if (s > 0.6f) earlyPeak = MathF.Max(earlyPeak, MathF.Abs(dx));
            if (s < 0.3f) latePeak = MathF.Max(latePeak, MathF.Abs(dx));
        }
        Assert.True(left && right, "the column does not swing both ways");
        Assert.True(latePeak < earlyPeak / 2, $"the shake does not die away ({earlyPeak} then {latePeak})");
    }

    [Theory]
    [InlineData("Column1", "Cube2", "Cube1")]  // a target column: its top cube, not the one below
    [InlineData("Column4", "Cube7", "Cube6")]  // a spare column, which takes no selection material
    public void The_top_cube_of_the_selected_column_lifts_while_it_is_selected(string column, string top, string below)
    {
        Load();
        Tap(column);
        // Twelve frames are 0.2 s at 60 a second, enough for the lift to finish, so the offset can
        // be compared exactly.
        Frames(12);
        float lift = BoardMotion.LiftHeightOf(f.Get<CubeNumber>(top));
        Assert.Equal(new Vector3(0, lift, 0), OffsetNow(top));
        Assert.Equal(Vector3.Zero, motion.OffsetOf(f.Find(below)));
        Assert.Equal(Vector3.Zero, motion.OffsetOf(f.Find(column)));

        // Tapped again: the selection ends without a move and the cube settles onto its slot.
        Tap(column);
        Frames(1);
        float settling = OffsetNow(top).Y;
        // One frame after the second tap the cube must still be above its slot; a value of 0 would
        // mean that it dropped in a single jump.
        Assert.InRange(settling, 0.01f, lift);
        Frames(12);
        Assert.Equal(Vector3.Zero, OffsetNow(top));
    }

    [Theory]
    [InlineData("Column4", true)]   // spare: its material stays, the picture shows the selected look
    [InlineData("Column1", false)]  // a target column takes the selection material itself
    public void A_selected_spare_column_shows_the_selected_look_on_its_base_and_its_material_stays(string column, bool drawn)
    {
        Load();
        var body = f.Find(column + "_body");
        // Taken before the tap, so that Assert.Same below can tell whether the selection replaced
        // the spare column's material.
        var own = body.GetComponent<MeshRenderer>()!.material;
        Assert.False(motion.LookOf(body, out _));
        Tap(column);
        Assert.Equal(drawn, motion.LookOf(body, out var look));
        if (drawn)
        {
            Assert.Equal("Selected", look!.Name);
            Assert.Same(own, body.GetComponent<MeshRenderer>()!.material);
        }
        else Assert.Equal("Selected", body.GetComponent<MeshRenderer>()!.material!.Name);
        Tap(column);
        Assert.False(motion.LookOf(body, out _));
    }

    [Fact]
    public void A_cube_that_flies_off_is_drawn_on_its_flight_and_the_next_selection_lifts_the_new_top()
    {
        Load();
        Tap("Column1");
        Frames(12);
        Tap("Column2");
        Assert.True(f.Get<CubeNumber>("Cube2").InFlight);
        // The cube was fully lifted when it left. Its lift must end at once, or it would be added
        // on top of the flight's own position.
        Assert.Equal(Vector3.Zero, OffsetNow("Cube2"));
        // One second lets Cube2 land on Column2, where it now lies above Cube3 and is the one to
        // lift.
        Frames(60);
        Tap("Column2");
        Frames(12);
        Assert.Equal(BoardMotion.LiftHeightOf(f.Get<CubeNumber>("Cube2")), OffsetNow("Cube2").Y);
        Assert.Equal(0f, motion.OffsetOf(f.Find("Cube3")).Y);
    }

    [Fact]
    public void A_refusing_column_shakes_with_its_parts_and_cubes_and_no_other_column_moves()
    {
        Load();
        Tap("Column1");
        Tap("Column4"); // full: refused
        // The shake starts at offset 0, so a few frames must pass before there is anything to see.
        Frames(3);
        var shake = OffsetNow("Column4");
        Assert.NotEqual(0f, shake.X);
        Assert.Equal(shake, motion.OffsetOf(f.Find("Column4_body")));
        // The cubes must get exactly the column's offset, or they would slide about on it while it
        // shakes.
        foreach (var cube in new[] { "Cube5", "Cube6", "Cube7" }) Assert.Equal(shake, motion.OffsetOf(f.Find(cube)));
        foreach (var other in new[] { "Column1", "Column1_body", "Column2", "Cube3" }) Assert.Equal(0f, motion.OffsetOf(f.Find(other)).X);

        // The cast cuts off a part frame and the 1 makes up for it, so the whole shake has passed.
        Frames((int)(RefusalFeedback.ShakeSeconds * 60) + 1);
        Assert.Equal(Vector3.Zero, OffsetNow("Column4"));
        // Any must turn false once the shake is over; the level test below uses it to time the
        // shake.
        Assert.False(motion.Any);
    }
}

/// <summary>The lift and the shake as the player sees them on the five level scenes at 540 x 960.</summary>
public sealed class BoardMotionOnTheLevelsTests : IDisposable
{
    private readonly GameFixture f = new(GameFixture.RealContent());
    private readonly BoardMotion motion = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up on each use, because the test loads its scene only after this object has been
    /// built.
    /// </summary>
    private Camera Cam => f.Get<Camera>("Main Camera");

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            f.Frames(1);
            motion.Prepare(f.Runtime, Cam, 540, 960);
        }
    }

    /// <summary>
    /// Measures on the screen instead of in world units, so the limits below hold for what each
    /// level's own camera shows.
    /// </summary>
    private float PixelsBetween(Vector3 a, Vector3 b) =>
        Vector2.Distance(Cam.WorldToScreenPoint(a, 540, 960, out _), Cam.WorldToScreenPoint(b, 540, 960, out _));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_lift_is_a_third_of_a_cube_or_more_and_a_refusal_shakes_10_px_for_about_0_3_s_with_its_pill_flashing(int scene)
    {
        f.Runtime.RequestSceneLoad(scene);
        f.Runtime.Tick(0f);
        Frames(2);
        var columns = f.Runtime.FindComponents<Columnbehavior>();
        bool On(Columnbehavior c) => c.GetComponent<BoxCollider>()!.Enabled;
        // The picked column must take taps and hold a cube, or nothing would lift. The refusing
        // column must be another one, and a level with neither a switched-off column nor a full
        // one makes First throw.
        var picked = columns.First(c => On(c) && c.cubes.Count > 0);
        // A refusal: a column the tutorial switched off, else a full one.
        var refusing = columns.FirstOrDefault(c => c != picked && !On(c)) ?? columns.First(c => c != picked && c.cubes.Count >= 3);

        f.Tap(picked.Name);
        Frames((int)(BoardMotion.LiftSeconds * 60) + 1);
        var cube = picked.lastcube()!;
        var at = cube.GameObject.Position;
        float lift = PixelsBetween(at, at + motion.OffsetOf(cube.GameObject));
        // Projects the middle of the cube's bottom and top, half its world height from the centre
        // each way, so lift and height are both in pixels at the same spot.
        float cubeHeight = PixelsBetween(at - new Vector3(0, cube.GameObject.LossyScale.Y / 2, 0), at + new Vector3(0, cube.GameObject.LossyScale.Y / 2, 0));
        Assert.True(lift >= cubeHeight / 3, $"the cube lifts {lift:0.0} px, a cube is {cubeHeight:0.0} px high");

        f.Tap(refusing.Name);
        // Makes sure that the tap counted as one refusal before the shake is measured; an accepted
        // move would make the numbers below meaningless.
        Assert.True(refusing.GetComponent<RefusalFeedback>()!.Count == 1, "the tap was not refused");
        motion.Prepare(f.Runtime, Cam, 540, 960);
        // A column without a pill gives null here, and the flash is then not checked.
        var pill = refusing.fdbk?.GameObject;
        float widest = 0, flash = 0;
        int frames = 0;
        // The limit of 60 frames ends the loop if the motion never stops. That case still fails
        // below, since 60 frames count as 1 s and the range ends at 0.35 s, or 21 frames.
        while (motion.Any && frames < 60)
        {
            var p = refusing.GameObject.Position;
            widest = MathF.Max(widest, PixelsBetween(p, p + motion.OffsetOf(refusing.GameObject)));
            if (pill is not null) flash = MathF.Max(flash, motion.PillFlash(pill));
            Frames(1);
            frames++;
        }
        Assert.True(widest >= 10, $"the shake swings {widest:0.0} px");
        Assert.InRange(frames / 60f, 0.25f, 0.35f);
        if (pill is not null) Assert.True(flash > 0.5f, $"{pill.Name} does not flash");
    }
}
