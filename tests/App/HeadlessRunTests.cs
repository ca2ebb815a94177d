/*
 * Runs whole headless games through HeadlessHost.Run and checks what they leave behind: the exit
 * code, the two output streams, player.log and the saved preferences. Each test gets a fresh
 * folder with a small content tree, whose files it may overwrite before it calls Run.
 * HeadlessProbe sits in the start scene and writes its frame count to the preferences, which
 * SavedPrefs reads back from disk after the run. A few tests leave out the session setup and so
 * play the real content. DataFolderTests covers the choice of the data folder by itself, without a
 * run.
 */
using Engine;
using Kits;
using Quillon.Desktop;
using Quillon.Desktop.Audio;
using Xunit;

namespace Tests.App;

/// <summary>Leaves in the preferences what a headless run did, so that a test can read it after the run.</summary>
public sealed class HeadlessProbe : Component
{
    /// <summary>
    /// Frames are counted from 1, so -1 matches no frame and leaves the scene load off unless a
    /// scene file sets this field; copyAt works the same way.
    /// </summary>
    public int loadSceneAt = -1;
    public int sceneToLoad = 1;
    public int copyAt = -1;
    public string copyTemplate = "";
    public bool invokeMissing;
    private int frames;

    protected internal override void Start()
    {
        // The line break is deliberate: the log test expects it written as a backslash and an n,
        // so that one entry stays on one line.
        DebugLog.Info("probe\nstarted");
        // Stored while the runtime is alive, because Application.identifier throws once the run
        // has ended.
        Prefs.SetString("id", Application.identifier);
    }

    protected internal override void Update()
    {
        // Counted and stored before the steps below, so a frame whose copy fails is still in the
        // saved number: with copyAt 3 the test reads 3.
        Prefs.SetInt("frames", ++frames);
        if (frames == loadSceneAt) World.LoadScene(sceneToLoad);
        if (frames == copyAt) Templates.Load(copyTemplate)?.Instantiate();
        // Asks for a method that doesn't exist, once per frame, to make the same error line come
        // again and again.
        if (invokeMissing) Invoke("Nothing", 0f);
    }
}

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/games/q", "/xdg", "/home/p", "/games/q")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/quillon")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/quillon")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/quillon")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/quillon")]
    public void The_flag_wins_then_an_absolute_XDG_data_home_then_the_home_folder(string? flag, string? xdg, string? home, string expected)
    {
        // Both variables go through a lookup function instead of the process environment, so the
        // cases can't disturb other tests; a name not listed here reads as null.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Choose(flag, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_relative_flag_is_taken_from_the_working_folder()
    {
        // The flag still wins over the XDG folder when it is relative, but it is made absolute
        // first.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "here"), DataFolder.Choose("here", _ => "/xdg"));
    }
}

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own folder
    /// and writers.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), $"quillon-headless-{Guid.NewGuid():N}");
    private readonly string content;
    private readonly string data;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public HeadlessRunTests()
    {
        content = Path.Combine(root, "content");
        data = Path.Combine(root, "data");
        // Makes root and content on the way. The data folder is left unmade on purpose, since one
        // test checks that a failed script doesn't create it.
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["start", "next"] }""");
        File.WriteAllText(Path.Combine(content, "settings.json"), """{ "applicationIdentifier": "com.quillon.makeit" }""");
        // The probe does the recording; the canvas and its Title text are there for the script's
        // print command, which shows HELLO.
        Scene("start", """
            { "objects": [
              { "id": "p", "name": "Probe", "components": [ { "type": "HeadlessProbe" } ] },
              { "id": "c", "name": "Canvas", "components": [ { "type": "Canvas" } ] },
              { "id": "t", "name": "Title", "parent": "c", "components": [ { "type": "RectTransform" }, { "type": "Text", "fields": { "text": "HELLO" } } ] }
            ] }
            """);
        // Second in the build list, so it has index 1, the probe's default sceneToLoad.
        Scene("next", """{ "objects": [] }""");
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Replaces a scene the constructor wrote if the name is the same, so it must be called before
    /// Run.
    /// </summary>
    private void Scene(string name, string json) => File.WriteAllText(Path.Combine(content, "scenes", name + ".json"), json);

    /// <summary>
    /// The path is fixed because script errors quote it; a second call in the same test would
    /// replace the first script.
    /// </summary>
    private string Script(string text)
    {
        string path = Path.Combine(root, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Fills in the test's data folder only where the options name none. The test assembly is
    /// passed along so that scene files can name HeadlessProbe as a component type.
    /// </summary>
    private int Run(CommandLineOptions options) =>
        HeadlessHost.Run(options with { DataDir = options.DataDir ?? data }, output, error,
            new SessionSetup { ContentRoot = content, Assemblies = [typeof(HeadlessProbe).Assembly], GameRules = false });

    /// <summary>
    /// Opens the file anew, so a test sees what the run really saved and not what it held in
    /// memory.
    /// </summary>
    private PrefStore SavedPrefs() => PrefStore.Open(Path.Combine(data, "prefs.json"));

    private string[] ErrorLines => error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_real_content_runs_sixty_frames_and_exits_0()
    {
        // Without a session setup the run uses the real content, and with it the game's own start.
        int rc = HeadlessHost.Run(new CommandLineOptions { Frames = 60, DataDir = data }, output, error);
        Assert.True(rc == 0, $"exit {rc}: {error}");
        Assert.Equal("", error.ToString());
        Assert.True(File.Exists(Path.Combine(data, "player.log")));
        // The run's runtime, and its application facts with it, are gone once the run has ended.
        Assert.Throws<InvalidOperationException>(() => Application.identifier);
    }

    /// <summary>
    /// The third case stops at quit, before its frames 100. In the fourth, half a second of waiting
    /// is 30 frames, which with the first 3 makes 33. In the last, the frame limit cuts the script
    /// short at 5.
    /// </summary>
    [Theory]
    [InlineData(60, null, 60)]
    [InlineData(null, null, HeadlessHost.DefaultFrames)]
    [InlineData(null, "frames 10\nquit\nframes 100", 10)]
    [InlineData(null, "frames 3\nwait 0.5", 33)]
    [InlineData(5, "frames 100", 5)]
    public void The_run_ends_after_the_frames_asked_for_or_with_the_script_and_saves(int? frames, string? script, int expected)
    {
        int rc = Run(new CommandLineOptions { Frames = frames, ScriptPath = script is null ? null : Script(script) });
        Assert.Equal(0, rc);
        Assert.Equal(expected, SavedPrefs().GetInt("frames"));
    }

    [Fact]
    public void The_log_goes_to_standard_output_and_player_log_one_entry_a_line()
    {
        Assert.Equal(0, Run(new CommandLineOptions { ScriptPath = Script("frames 1\nprint Title") }));
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The printed title is the script's answer and not a log entry: it reaches standard output
        // but is missing from player.log below.
        Assert.Equal([$"info: {AudioOut.HeadlessLine}", "info: probe\\nstarted", "Title: HELLO"], lines);
        Assert.Equal($"info: {AudioOut.HeadlessLine}\ninfo: probe\\nstarted\n", File.ReadAllText(Path.Combine(data, "player.log")));
    }

    [Theory]
    [InlineData(null, "com.quillon.makeit")]
    [InlineData("com.marrow.sdktest", "com.marrow.sdktest")]
    public void The_application_identifier_comes_from_the_settings_unless_given(string? appId, string expected)
    {
        Assert.Equal(0, Run(new CommandLineOptions { Frames = 1, AppId = appId }));
        Assert.Equal(expected, SavedPrefs().GetString("id"));
    }

    [Fact]
    public void A_script_error_exits_1_with_its_line_and_keeps_what_was_played()
    {
        int rc = Run(new CommandLineOptions { ScriptPath = Script("frames 2\nprint Nobody\nframes 5") });
        Assert.Equal(1, rc);
        Assert.Equal([$"script {Path.Combine(root, "script.txt")} line 2: no live object is named 'Nobody'"], ErrorLines);
        Assert.Equal(2, SavedPrefs().GetInt("frames"));
    }

    [Fact]
    public void A_script_that_cannot_be_read_fails_before_the_game_starts()
    {
        // Here the unknown command is found while the script is parsed, so not even the data
        // folder is made.
        int rc = Run(new CommandLineOptions { ScriptPath = Script("frames 2\nfly") });
        Assert.Equal(1, rc);
        Assert.Equal([$"script {Path.Combine(root, "script.txt")} line 2: unknown command 'fly'"], ErrorLines);
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("start", """{ "objects": [ { "id": "p", "name": "Probe", "components": [ { "type": "Nonsense" } ] } ] }""", "unknown component type 'Nonsense'")]
    [InlineData("start", "{ \"objects\": [", "not valid JSON")]
    [InlineData("settings", """{ "applicationIdentifier": 5 }""", "'applicationIdentifier' must be a non-empty text")]
    [InlineData("settings", """{ "appId": "x" }""", "unknown setting 'appId'")]
    [InlineData("build", """{ "levels": [] }""", "expected an object with a \"scenes\" array")]
    public void Unusable_content_is_one_line_naming_the_file_and_the_stored_data_is_left_alone(string file, string json, string problem)
    {
        // The expected message names the full path of the broken file, which lies in the scenes
        // folder only for scenes.
        string path = file switch
        {
            "settings" => Path.Combine(content, "settings.json"),
            "build" => Path.Combine(content, "build.json"),
            _ => Path.Combine(content, "scenes", file + ".json"),
        };
        File.WriteAllText(path, json);
        Directory.CreateDirectory(data);
        string prefsPath = Path.Combine(data, "prefs.json");
        // Puts a player's progress in place first. The file's whole text is compared afterwards,
        // so even a rewrite with the same values in another layout would fail the test.
        var before = PrefStore.Open(prefsPath);
        before.SetInt("LEVEL_INDEX", 7);
        before.Save();
        string saved = File.ReadAllText(prefsPath);

        int rc = Run(new CommandLineOptions { Frames = 10 });

        Assert.Equal(1, rc);
        var line = Assert.Single(ErrorLines);
        Assert.Contains(path, line);
        Assert.Contains(problem, line);
        Assert.Equal(saved, File.ReadAllText(prefsPath));
        // The data folder is already in use when the content is refused, so the same line is also
        // kept in the log.
        Assert.Contains(line, File.ReadAllText(Path.Combine(data, "player.log")));
    }

    [Fact]
    public void A_broken_scene_later_in_the_build_list_stops_the_start_with_one_line()
    {
        // The probe would load the next scene in frame 3. The missing prefs.json shows that the
        // run stopped earlier, since the probe stores its count from frame 1 on.
        Scene("start", """{ "objects": [ { "id": "p", "name": "Probe", "components": [ { "type": "HeadlessProbe", "fields": { "loadSceneAt": 3 } } ] } ] }""");
        Scene("next", """{ "objects": [ { "id": "x", "name": "X", "components": [ { "type": "HeadlessProbe", "fields": { "copyTemplate": { "ref": "nowhere" } } } ] } ] }""");

        int rc = Run(new CommandLineOptions { Frames = 10 });

        Assert.Equal(1, rc);
        Assert.Equal([$"{Path.Combine(content, "scenes", "next.json")}: object 'X', component HeadlessProbe, field 'copyTemplate': expected text, found an object"], ErrorLines);
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")), "no frame ran");
    }

    [Fact]
    public void A_content_error_met_during_the_run_ends_it_with_one_line_and_saves()
    {
        // A template that only code names is met when it is copied: the run ends there, with its one line.
        Scene("start", """{ "objects": [ { "id": "p", "name": "Probe", "components": [ { "type": "HeadlessProbe", "fields": { "copyAt": 3, "copyTemplate": "broken" } } ] } ] }""");
        // Only the template is broken and no scene file refers to it by a checked reference, so
        // the start succeeds and the error waits for the copy in frame 3.
        Directory.CreateDirectory(Path.Combine(content, "templates"));
        File.WriteAllText(Path.Combine(content, "templates", "broken.json"), """{ "objects": [ { "id": "b", "name": "B", "components": [ { "type": "Holder", "fields": { "peer": { "ref": "gone" } } } ] } ] }""");

        int rc = Run(new CommandLineOptions { Frames = 10 });

        Assert.Equal(1, rc);
        Assert.Equal([$"{Path.Combine(content, "templates", "broken.json")}: object 'B', component Holder, field 'peer': dangling reference: no object or component has the id 'gone'"], ErrorLines);
        Assert.Equal(3, SavedPrefs().GetInt("frames"));
        // A stack trace would show as lines with "   at " in them; the player gets the one line
        // only.
        Assert.DoesNotContain(output.ToString().Split('\n'), l => l.Contains("   at "));
    }

    [Fact]
    public void A_script_line_of_a_megabyte_is_quoted_in_120_characters_with_its_length()
    {
        // The x makes the word unreadable as a number and brings it to 1,040,095 + 1 = 1,040,096
        // characters, the length the message gives.
        int rc = Run(new CommandLineOptions { ScriptPath = Script("frames 1\nframes " + new string('9', 1_040_095) + "x") });

        Assert.Equal(1, rc);
        Assert.Equal([$"script {Path.Combine(root, "script.txt")} line 2: frames needs a whole number of at least 1, not '{new string('9', 120)}... (1,040,096 characters)'"], ErrorLines);
    }

    [Fact]
    public void A_line_of_our_own_that_comes_every_frame_is_written_five_times_and_the_rest_counted()
    {
        Scene("start", """{ "objects": [ { "id": "p", "name": "Probe", "components": [ { "type": "HeadlessProbe", "fields": { "invokeMissing": true } } ] } ] }""");

        Assert.Equal(0, Run(new CommandLineOptions { Frames = 60 }));

        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        const string missing = "Invoke: HeadlessProbe has no parameterless operation 'Nothing'.";
        // 60 frames give 60 equal errors: 5 are written and the other 55 are counted in one
        // closing line.
        Assert.Equal(5, lines.Count(l => l == "error: " + missing));
        Assert.Equal("info: 55 more of this line were left out: " + missing, lines[^1]);
        Assert.Equal(lines, File.ReadAllText(Path.Combine(data, "player.log")).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Five_thousand_unknown_assignment_keys_are_one_warning_in_a_real_start()
    {
        Directory.CreateDirectory(data);
        // The names run from key0 to key4999. The warning quotes the first three, which leaves
        // 5,000 - 3 = 4,997.
        File.WriteAllText(Path.Combine(data, "ab-assignments.json"), "{" + string.Join(", ", Enumerable.Range(0, 5_000).Select(i => $"\"key{i}\": \"v\"")) + "}");

        int rc = HeadlessHost.Run(new CommandLineOptions { Frames = 30, DataDir = data }, output, error);

        Assert.True(rc == 0, error.ToString());
        // Picks out warnings and errors alike, so any other complaint in a start with the real
        // content fails the test too.
        Assert.Equal(["warning: [AB test] ab-assignments.json: no A/B setting has the keys \"key0\", \"key1\", \"key2\" and 4,997 more (5,000 keys)."],
            output.ToString().Split('\n').Where(l => l.StartsWith("warning: ") || l.StartsWith("error: ")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_one_line()
    {
        Directory.CreateDirectory(root);
        string blocked = Path.Combine(root, "file");
        // A file stands where a parent folder is needed, so no folder can be made below it.
        File.WriteAllText(blocked, "in the way");

        int rc = Run(new CommandLineOptions { Frames = 1, DataDir = Path.Combine(blocked, "data") });

        Assert.Equal(1, rc);
        // Only the start is compared, because the reason after the colon is not fixed by this
        // test.
        Assert.StartsWith($"data folder {Path.Combine(blocked, "data")}: ", Assert.Single(ErrorLines));
    }
}
