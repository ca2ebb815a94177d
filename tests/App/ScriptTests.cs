/*
 * Tests the script language that drives the game, first its parsing and then its commands on a
 * small scene. Parsing checks the whole text and reports the line of a mistake, while object names
 * are looked up when a command is reached. ScriptRunTests builds its scene in the constructor, and
 * its Run helper alternates Step with Runtime.Tick until the script needs no more frames. Results
 * are read from the printed output, the click counter and the two probe components, which record
 * what the scene's objects were told.
 */
using System.Numerics;
using Engine;
using Quillon.Desktop;
using Tests.Engine;
using Xunit;

namespace Tests.App;

/// <summary>Records what each press of the pointer on the world hits, as the game's tap handling would see it.</summary>
public sealed class PressProbe : Component
{
    /// <summary>
    /// One entry for each press that reaches the world, misses included, so both the count and the
    /// order of taps can be checked.
    /// </summary>
    public readonly List<string> hits = [];

    protected internal override void Update()
    {
        // A press counts in the frame it begins; without this a held pointer would add an entry
        // every frame.
        if (!Pointer.WentDown) return;
        var ray = Camera.Main!.ScreenPointToRay(Pointer.Position);
        // The ray has no distance limit and the mask ~0 takes in every layer, so an empty result
        // means no collider lies under the point.
        hits.Add(Physics.Raycast(ray, out var hit, float.MaxValue, ~0) ? hit.GameObject.Name : "nothing");
    }
}

public sealed class PauseProbe : Component
{
    /// <summary>
    /// The values in the order received, so a pause followed by a resume reads true, false.
    /// </summary>
    public readonly List<bool> calls = [];

    protected internal override void OnApplicationPause(bool paused) => calls.Add(paused);
}

public sealed class ScriptParsingTests
{
    [Theory]
    [InlineData("jump", 1, "unknown command 'jump'")]
    [InlineData("Frames 2", 1, "unknown command 'Frames'")]
    [InlineData("# setup\n\nframes 2\n   hop 3\n", 4, "unknown command 'hop'")]
    [InlineData("frames", 1, "frames needs a whole number of at least 1, not ''")]
    [InlineData("frames 0", 1, "frames needs a whole number of at least 1, not '0'")]
    [InlineData("frames 1.5", 1, "frames needs a whole number of at least 1, not '1.5'")]
    [InlineData("frames 2 3", 1, "frames needs a whole number of at least 1, not '2 3'")]
    [InlineData("frames 1\r\nwait soon", 2, "wait needs a number of seconds, 0 or more, not 'soon'")]
    [InlineData("wait -1", 1, "wait needs a number of seconds, 0 or more, not '-1'")]
    [InlineData("wait NaN", 1, "wait needs a number of seconds, 0 or more, not 'NaN'")]
    [InlineData("tap", 1, "tap needs an object name or a screen point X Y")]
    [InlineData("tap   # nothing to tap", 1, "tap needs an object name or a screen point X Y")]
    [InlineData("print", 1, "print needs an object name")]
    [InlineData("locate\t", 1, "locate needs an object name")]
    [InlineData("quit now", 1, "quit takes nothing after it, not 'now'")]
    [InlineData("frames 1\nframes 1\npause 2", 3, "pause takes nothing after it, not '2'")]
    [InlineData("key", 1, "key needs a key name (Backquote, Escape, F1 to F12, A to Z, Digit0 to Digit9, Space, Enter, Tab, Backspace, Left, Right, Up, Down), not ''")]
    [InlineData("frames 1\nkey m", 2, "key needs a key name (Backquote, Escape, F1 to F12, A to Z, Digit0 to Digit9, Space, Enter, Tab, Backspace, Left, Right, Up, Down), not 'm'")]
    [InlineData("key 5", 1, "key needs a key name (Backquote, Escape, F1 to F12, A to Z, Digit0 to Digit9, Space, Enter, Tab, Backspace, Left, Right, Up, Down), not '5'")]
    [InlineData("key F13", 1, "key needs a key name (Backquote, Escape, F1 to F12, A to Z, Digit0 to Digit9, Space, Enter, Tab, Backspace, Left, Right, Up, Down), not 'F13'")]
    [InlineData("key M Q", 1, "key needs a key name (Backquote, Escape, F1 to F12, A to Z, Digit0 to Digit9, Space, Enter, Tab, Backspace, Left, Right, Up, Down), not 'M Q'")]
    public void A_mistake_in_the_script_names_its_line(string text, int line, string what)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("demo.txt", text));
        Assert.Equal($"script demo.txt line {line}: {what}", e.Message);
    }

    [Fact]
    public void The_whole_script_is_checked_before_it_runs()
    {
        // The mistake is far down, after commands that would need a running game.
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("s.txt", "tap Nobody\nframes 100\nprint Nobody\nresum\n"));
        // The three lines before it parse although nothing is named Nobody, because names are not
        // looked up at this stage.
        Assert.Equal("script s.txt line 4: unknown command 'resum'", e.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_not_commands()
    {
        var s = ScriptRunner.Parse("s.txt", "# a comment\n\n   \nframes 2 # two frames\n\t# indented comment\nquit\n");
        // The two are frames and quit; the comment after frames 2 is cut off and does not become
        // part of its argument.
        Assert.Equal(2, s.Count);
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        // Load turns the failed read into a ScriptException, so a caller handles an unreadable
        // file like a mistake in the text. There is no line number, as no line was read.
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Load("/nonexistent/quillon.txt"));
        Assert.StartsWith("script /nonexistent/quillon.txt: cannot read it", e.Message);
    }
}

public sealed class ScriptRunTests : IDisposable
{
    /// <summary>
    /// The 540 x 960 screen is half the canvas's reference size; the pixel positions expected below
    /// depend on it.
    /// </summary>
    private readonly EngineFixture f = new(540, 960);
    private readonly StringWriter output = new();
    private readonly PressProbe probe;
    private readonly Button ok;
    private int clicks;

    public ScriptRunTests()
    {
        // The camera looks along positive z from -10, so objects at z = 0 are 10 units in front of
        // it.
        var cam = new GameObject("Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        cam.AddComponent<Camera>().lookAt = Vector3.Zero;
        probe = cam.AddComponent<PressProbe>();

        var cube = new GameObject("Cube") { LocalPosition = new Vector3(1, 2, 0) };
        cube.AddComponent<BoxCollider>();
        cube.AddComponent<WorldText>().text = "7";

        var offset = new GameObject("Offset") { LocalPosition = new Vector3(-2, -3, 0) };
        // The collider's centre is moved off the object's position, so a tap aimed at the position
        // and one aimed at the collider give different points.
        offset.AddComponent<BoxCollider>().center = new Vector3(0, 1, 0);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = Child("Big Panel", canvas);
        panel.AddComponent<RectTransform>().size = new Vector2(600, 400);
        var button = Child("OkButton", panel);
        var rt = button.AddComponent<RectTransform>();
        rt.position = new Vector2(100, 200);
        rt.size = new Vector2(200, 100);
        ok = button.AddComponent<Button>();
        ok.onClick.AddListener(() => clicks++);
        Child("Label", button).AddComponent<Text>().text = "OK";

        // The child is never switched off itself; it is inactive through its parent, and print has
        // to report that as well.
        var hidden = new GameObject("Hidden");
        Child("Inside Hidden", hidden).AddComponent<Text>().text = "secret";
        hidden.SetActive(false);

        var lines = Child("Lines", canvas);
        lines.AddComponent<Text>().text = "LEVEL 3\nMAKE IT 15";
        // The reverse case: the parent is active and its one text is off, so print answers active
        // instead of showing the text.
        var quiet = new GameObject("Plain");
        Child("Off", quiet).AddComponent<Text>().text = "not shown";
        quiet.Children[0].SetActive(false);
        // The hash in this name follows no space, so it must not start a comment when a script
        // names the object.
        new GameObject("Item#2").AddComponent<Text>().text = "hash";
        // Two objects share a name so that commands have an ambiguous one to refuse.
        new GameObject("Twin");
        new GameObject("Twin");
        new GameObject("Pauser").AddComponent<PauseProbe>();
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        // The child keeps its local values relative to the parent, which the button's expected
        // position relies on.
        go.SetParent(parent, keepWorldPosition: false);
        return go;
    }

    public void Dispose() => f.Dispose();

    /// <summary>The host's loop: a step, then a tick while the script asks for one. Returns the ticks.</summary>
    private int Run(string text)
    {
        var script = ScriptRunner.Parse("s.txt", text);
        int ticks = 0;
        // Step carries out commands until one needs a frame and returns true for it; false means
        // the script is finished. A script of print and locate commands alone therefore gives 0
        // ticks.
        while (script.Step(f.Runtime, output))
        {
            f.Runtime.Tick(EngineFixture.Step);
            // Turns a script that never finishes into a failure instead of a hanging test run.
            Assert.True(++ticks < 10_000, "the script never ended");
        }
        Assert.True(script.Ended);
        return ticks;
    }

    /// <summary>
    /// Splits everything written so far, so scripts run one after another in a test add up here.
    /// </summary>
    private string[] Printed => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Print searches below the named object too: Big Panel has no text of its own and answers with
    /// the label two levels down. A line break in a text is written as a backslash and n, which
    /// keeps each answer on one line.
    /// </summary>
    [Theory]
    [InlineData("Label", "Label: OK")]
    [InlineData("OkButton", "OkButton: OK")]
    [InlineData("Big Panel", "Big Panel: OK")]
    [InlineData("Hidden", "Hidden: inactive")]
    [InlineData("Inside Hidden", "Inside Hidden: inactive")]
    [InlineData("Plain", "Plain: active")]
    [InlineData("Cube", "Cube: 7")]
    [InlineData("Lines", @"Lines: LEVEL 3\nMAKE IT 15")]
    [InlineData("Item#2 # a name may hold a hash", "Item#2: hash")]
    public void Print_tells_whether_the_object_is_active_and_its_first_text(string name, string line)
    {
        Assert.Equal(0, Run($"print {name}"));
        Assert.Equal([line], Printed);
    }

    [Fact]
    public void Print_reads_the_text_as_it_is_at_that_frame()
    {
        var label = f.Runtime.FindAll("Label")[0].GetComponent<Text>()!;
        var script = ScriptRunner.Parse("s.txt", "print Label\nframes 1\nprint Label");
        // The first step prints and stops at frames 1. The text changes while the script waits,
        // and the step after the tick must print the new value.
        Assert.True(script.Step(f.Runtime, output));
        label.text = "DONE";
        f.Runtime.Tick(EngineFixture.Step);
        Assert.False(script.Step(f.Runtime, output));
        Assert.Equal(["Label: OK", "Label: DONE"], Printed);
    }

    /// <summary>
    /// The button is at 270 + 100 / 2 = 320 and 480 + 200 / 2 = 580. At depth 10 a world unit
    /// covers about 83.1 pixels, so the cube is at 270 + 83.1 and 480 - 166.3: world y grows
    /// upwards, screen y downwards.
    /// </summary>
    [Theory]
    // Canvas 1080 x 1920 at half size on 540 x 960: the panel is centred, the button 100, 200 reference pixels from it.
    [InlineData("OkButton", "OkButton at 320 580")]
    [InlineData("Label", "Label at 320 580")]
    [InlineData("Big Panel", "Big Panel at 270 480")]
    // Camera 10 in front of the origin, 60 degrees high: (1, 2, 0) projects to 353.1, 313.7.
    [InlineData("Cube", "Cube at 353 314")]
    // A collider centred 1 above its object is pressed at the collider's centre, (-2, -2, 0), not at its position (-2, -3, 0).
    [InlineData("Offset", "Offset at 104 646")]
    public void Locate_gives_the_point_that_tap_presses(string name, string line)
    {
        Run($"locate {name}");
        Assert.Equal([line], Printed);
    }

    [Fact]
    public void Tap_on_a_world_object_presses_through_the_camera_onto_it()
    {
        // Each tap takes one tick, in which the probe sees the press, hence 3. The bare point 10
        // 10 shows that a miss is recorded too.
        Assert.Equal(3, Run("tap Cube\ntap Offset\ntap 10 10"));
        Assert.Equal(["Cube", "Offset", "nothing"], probe.hits);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Tap_on_a_button_clicks_it_and_the_world_sees_no_press()
    {
        // Label has no button itself; its point lies on OkButton, so the second tap counts as
        // another click.
        Run("tap OkButton\ntap Label");
        Assert.Equal(2, clicks);
        Assert.Empty(probe.hits);
    }

    [Fact]
    public void Tap_at_a_point_presses_there_in_the_next_frame()
    {
        var script = ScriptRunner.Parse("s.txt", "tap 320 580");
        // Step just places the press; the click comes when the next tick handles input, so the
        // counter is still 0 here.
        Assert.True(script.Step(f.Runtime, output));
        Assert.Equal(0, clicks);
        f.Runtime.Tick(EngineFixture.Step);
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(320, 580), f.Runtime.Pointer.Position);
    }

    /// <summary>
    /// A tick is a sixtieth of a second, so wait 0.5 takes 30 ticks and frames 2 brings it to 32.
    /// At time scale 0.5 game time runs half as fast and wait 1 needs 120. Frames counts ticks
    /// whatever the scale.
    /// </summary>
    [Theory]
    [InlineData("frames 1", 1f, 1)]
    [InlineData("frames 3\nframes 2", 1f, 5)]
    [InlineData("wait 1", 1f, 60)]
    [InlineData("wait 0.5\nframes 2", 1f, 32)]
    [InlineData("wait 0", 1f, 0)]
    [InlineData("wait 1", 0.5f, 120)]
    [InlineData("print Label\nlocate Cube\npause\nresume", 1f, 0)]
    [InlineData("frames 2\nquit\nframes 50", 1f, 2)]
    public void Frames_count_ticks_and_wait_counts_game_time(string text, float timeScale, int ticks)
    {
        f.Runtime.Clocks.TimeScale = timeScale;
        Assert.Equal(ticks, Run(text));
    }

    [Fact]
    public void Pause_and_resume_tell_the_components()
    {
        // Frames still passes while paused because it counts ticks; a wait there would be refused,
        // since game time stands still.
        Run("pause\nframes 1\nresume");
        Assert.Equal([true, false], f.Runtime.FindAll("Pauser")[0].GetComponent<PauseProbe>()!.calls);
    }

    [Fact]
    public void Quit_ends_the_script_before_later_commands_are_reached()
    {
        // Print Nobody would throw if it were reached, so a normal return shows that quit stopped
        // the script first.
        Assert.Equal(0, Run("quit\nprint Nobody"));
        Assert.Empty(Printed);
    }

    [Theory]
    [InlineData("frames 2\nprint Nobody", "line 2: no live object is named 'Nobody'")]
    [InlineData("tap Twin", "line 1: 2 live objects are named 'Twin'; the name must match exactly one")]
    [InlineData("locate Twin", "line 1: 2 live objects are named 'Twin'; the name must match exactly one")]
    [InlineData("print label", "line 1: no live object is named 'label'")]
    [InlineData("tap 600 10", "line 1: the point 600 10 is off the screen (540 x 960)")]
    [InlineData("tap -1 10", "line 1: the point -1 10 is off the screen (540 x 960)")]
    [InlineData("pause\nwait 1", "line 2: wait counts game time, which stands still while the script has paused the game; resume first")]
    public void A_name_that_matches_none_or_several_fails_when_it_is_reached(string text, string what)
    {
        // Parsing happens outside Assert.Throws, so each of these texts must parse and the error
        // must come from running it.
        var script = ScriptRunner.Parse("s.txt", text);
        int ticks = 0;
        var e = Assert.Throws<ScriptException>(() =>
        {
            while (script.Step(f.Runtime, output)) { f.Runtime.Tick(EngineFixture.Step); ticks++; }
        });
        Assert.Equal($"script s.txt {what}", e.Message);
        // The two frames before the failing print do run; the other scripts fail before their
        // first tick.
        Assert.Equal(text.StartsWith("frames 2") ? 2 : 0, ticks);
    }

    [Fact]
    public void A_destroyed_object_is_not_found()
    {
        // No tick passes before the print, so a destroyed object must drop out of the search at
        // once.
        World.Destroy(f.Runtime.FindAll("Plain")[0]);
        var e = Assert.Throws<ScriptException>(() => Run("print Plain"));
        Assert.Equal("script s.txt line 1: no live object is named 'Plain'", e.Message);
    }

    [Fact]
    public void A_world_object_cannot_be_tapped_without_a_camera_or_behind_it()
    {
        var cube = f.Runtime.FindAll("Cube")[0];
        // The camera stands at z = -10 facing positive z, so this puts the cube 10 units behind
        // it.
        cube.LocalPosition = new Vector3(0, 0, -20);
        var behind = Assert.Throws<ScriptException>(() => Run("tap Cube"));
        Assert.Equal("script s.txt line 1: 'Cube' is behind the camera", behind.Message);

        // The cube is still behind the camera, so the second message also shows that a missing
        // camera is reported before the position is considered.
        f.Runtime.FindAll("Main Camera")[0].GetComponent<Camera>()!.Enabled = false;
        var none = Assert.Throws<ScriptException>(() => Run("locate Cube"));
        Assert.Equal("script s.txt line 1: 'Cube' is a world object and there is no active camera to see it through", none.Message);
    }
}
