/*
 * Breaks a private copy of the game's content and holds two readers of it to their error reports:
 * HeadlessHost.Run, pointed at the copy through SessionSetup.ContentRoot, and
 * LevelCheckCommand.Run. The constructor makes the copy for each test case, the test damages it
 * through Edit or by writing a whole file, and only then starts a reader. The row tables feed both
 * theories, so a fault is described once and checked against the game and the level check alike.
 * The host writes errors to a writer it is given, while the check may also use Console.Error,
 * which RunCheck redirects for the length of the call.
 */
using Engine;
using Kits;
using MarrowSDK;
using Quillon.Desktop;
using Xunit;

namespace Tests.App;

/// <summary>
/// Copies of the real content, each broken in one way that would leave the game stuck or flood the log:
/// the game refuses to go on with one line naming what is missing, and the level check fails naming it
/// too, without throwing.
/// </summary>
public sealed class ContentRulesTests : IDisposable
{
    /// <summary>
    /// A new, uniquely named folder for each instance; the content copy and the player's data both
    /// live under it, so one recursive delete clears them.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("quillon-rules-").FullName;
    private string Content => Path.Combine(root, "content");
    private string Data => Path.Combine(root, "data");
    /// <summary>
    /// The content that lies next to the test assembly. It is only read here; edits go to the copy,
    /// since other tests may use the same folder.
    /// </summary>
    private static string RealContent => Path.Combine(AppContext.BaseDirectory, "content");

    public ContentRulesTests()
    {
        // xUnit constructs the class anew for each case, so a row always starts from whole content
        // and never sees the damage done by another.
        foreach (var file in Directory.EnumerateFiles(RealContent, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout below the content folder, for example scenes/level1.json, because
            // content is found by its relative path.
            var target = Path.Combine(Content, Path.GetRelativePath(RealContent, file));
            // File.Copy does not create folders, and CreateDirectory does nothing when the folder
            // is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Swaps a piece of text in one file of the copy. The search is literal, so spaces and quotes
    /// in the rows must match the JSON exactly, and each occurrence in the file is replaced.
    /// </summary>
    private void Edit(string file, string from, string to)
    {
        string path = Path.Combine(Content, file);
        string text = File.ReadAllText(path);
        // Replace silently changes nothing when the text is absent. Without this check a
        // reformatted content file would leave the copy whole, and the test would fail later with
        // a misleading message.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
    }

    // The check runs on the content folder; what stops it before a scene is read goes to the console's error stream.
    private int RunCheck(TextWriter output, StringWriter? error = null)
    {
        // Console.Error belongs to the whole process, so the old writer is kept and put back in
        // the finally block even when the check throws. A caller that passes no writer has the
        // error text discarded.
        var saved = Console.Error;
        Console.SetError(error ?? new StringWriter());
        try
        {
            return LevelCheckCommand.Run(Content, output);
        }
        finally
        {
            Console.SetError(saved);
        }
    }

    /// <summary>
    /// The trailing comma and space belong to the constant, so that replacing it with nothing still
    /// leaves valid JSON and the fault is the missing field, not a syntax error. LevelText carries
    /// its leading comma for the same reason.
    /// </summary>
    private const string Targets = "\"target1\": {\"ref\": \"col1\"}, ";
    private const string LevelText = ", \"level\": {\"ref\": \"ui/levelText\"}";
    /// <summary>
    /// One row puts a null between the two references, at index 1, which is why its message names
    /// 'cubes[1]'; another replaces the whole array with null.
    /// </summary>
    private const string Column2Cubes = "\"cubes\": [{\"ref\": \"cube4\"}, {\"ref\": \"cube5\"}]";

    // file, text, replacement, the file the line names, what it says
    public static TheoryData<string, string, string, string, string> Broken => new()
    {
        { "scenes/level1.json", Targets, "", "scenes/level1.json", "object 'Main Camera', component Interaction, field 'target1': is required (Interaction cannot work without it), but the document leaves it out" },
        { "scenes/level1.json", Targets, "\"target1\": null, ", "scenes/level1.json", "object 'Main Camera', component Interaction, field 'target1': is null, but Interaction cannot work without it" },
        { "scenes/level1.json", LevelText, "", "scenes/level1.json", "object 'Main Camera', component Interaction, field 'level': is required (Interaction cannot work without it), but the document leaves it out" },
        { "scenes/level1.json", Column2Cubes, "\"cubes\": [{\"ref\": \"cube4\"}, null, {\"ref\": \"cube5\"}]", "scenes/level1.json", "object 'col2/column', component Columnbehavior, field 'cubes[1]': is null, but every element of 'cubes' must be set" },
        { "scenes/level1.json", Column2Cubes, "\"cubes\": null", "scenes/level1.json", "object 'col2/column', component Columnbehavior, field 'cubes': is null, but Columnbehavior cannot work without it" },
        { "scenes/splash.json", ",\n  { \"name\": \"LevelController\", \"components\": [ { \"type\": \"SceneLoadController\" } ] }", "", "scenes/splash.json", "the splash scene has no level controller (SceneLoadController), so no level would ever load" },
        { "build.json", "\"level1\", \"level2\", \"level3\", \"level4\", \"level5\"", "", "build.json", "the build list names 1 scene (splash); the game needs the splash and 5 level scenes after it, 5 level scenes are missing" },
        { "build.json", "\"level5\"", "\"../scenes/level5\"", "build.json", "scene '../scenes/level5': a name must stay inside the content folder" },
        { "build.json", "\"level5\"", "\"/etc/passwd\"", "build.json", "scene '/etc/passwd': an absolute path cannot name content" },
    };

    // Found at start, before the first frame, though the player would meet them only later: a level the
    // start never loads, text that is no valid Unicode, the SDK's own templates (the consent dialog is made
    // by the SDK's start, its link rows by the dialog).
    public static TheoryData<string, string, string, string, string> BrokenLater => new()
    {
        { "scenes/level4.json", "\"target1\": {\"ref\": \"col1\"}", "\"target1\": {\"ref\": \"col9\"}", "scenes/level4.json", "object 'Main Camera', component Interaction, field 'target1': dangling reference: no object or component has the id 'col9'" },
        { "scenes/level4.json", "\"selectmat\": \"Selected\"", "\"selectmat\": \"Sel\\udc00\"", "scenes/level4.json", "object 'Main Camera', component Interaction, field 'selectmat': the text is not valid Unicode: it holds a lone surrogate" },
        { "scenes/level1.json", "\"name\": \"Main Camera\", \"id\": \"cam\"", "\"name\": \"Main Camera\", \"id\": \"c\\ud800m\"", "scenes/level1.json", "object 'Main Camera', field 'id': the text is not valid Unicode: it holds a lone surrogate (such as \\ud800)" },
        { "templates/GDPRLink.json", "\"button\": { \"ref\": \"button\" }", "\"button\": { \"ref\": \"gone\" }", "templates/GDPRLink.json", "object 'GDPRLink', component QuickLinkButton, field 'button': dangling reference: no object or component has the id 'gone'" },
        { "templates/GDPRDialog.json", "{ \"type\": \"Canvas\", \"fields\": { \"sortOrder\": 50 } }", "{ \"type\": \"Canvass\", \"fields\": { \"sortOrder\": 50 } }", "templates/GDPRDialog.json", "object 'GDPRCanvas', component Canvass: unknown component type 'Canvass'" },
        { "templates/GDPRDialog.json", "\"sortOrder\": 50", "\"sortOrder\": \"top\"", "templates/GDPRDialog.json", "object 'GDPRCanvas', component Canvas, field 'sortOrder': expected a whole number, found \"top\"" },
    };

    /// <summary>
    /// These names are refused for their form. The copy does hold scenes/level1.json, yet the
    /// expected message speaks of leaving the content folder and not of a missing file.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BrokenTemplates => new()
    {
        { "templates/MarrowSDK.json", "\"templateReference\": \"ABTestPanel\"", "\"templateReference\": \"../scenes/level1\"", "templates/MarrowSDK.json", "field 'templateReference': template '../scenes/level1': a name must stay inside the content folder" },
        { "templates/MarrowSDK.json", "\"templateReference\": \"ABTestPanel\"", "\"templateReference\": \"/tmp/ABTestPanel\"", "templates/MarrowSDK.json", "field 'templateReference': template '/tmp/ABTestPanel': an absolute path cannot name content" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    [MemberData(nameof(BrokenLater))]
    [MemberData(nameof(BrokenTemplates))]
    public void The_game_stops_with_one_line_naming_what_is_missing(string file, string from, string to, string named, string problem)
    {
        // The damage must be done before the run, which reads the files from the copy.
        Edit(file, from, to);
        var output = new StringWriter();
        var error = new StringWriter();

        // The 300 frames are only an upper limit: the assertions below require the run to end with
        // an error before its first frame.
        int rc = HeadlessHost.Run(new CommandLineOptions { Frames = 300, DataDir = Data }, output, error, new SessionSetup { ContentRoot = Content });

        Assert.Equal(1, rc);
        // Assert.Single fails on none as well as on several, so a fault may be neither silent nor
        // reported twice.
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The line must carry the full path inside the copy, which also shows that the host read
        // this folder and not the real content.
        Assert.Contains(Path.Combine(Content, named), line);
        Assert.Contains(problem, line);
        // Lines of a .NET stack trace begin with three spaces and "at", so this text gives away a
        // trace that was printed instead of a message.
        Assert.DoesNotContain(output.ToString().Split('\n'), l => l.Contains("   at "));
        // Reading the log also requires that it exists: the start must have got far enough to open
        // it in the data folder.
        Assert.DoesNotContain("   at ", File.ReadAllText(Path.Combine(Data, "player.log")));
        // The absence of the preferences file serves as the sign that no frame ran.
        Assert.False(File.Exists(Path.Combine(Data, "prefs.json")), "the start stopped before the first frame");
    }

    [Theory]
    [MemberData(nameof(Broken))]
    [MemberData(nameof(BrokenLater))]
    [MemberData(nameof(BrokenTemplates))]
    public void The_level_check_fails_naming_what_is_missing(string file, string from, string to, string named, string problem)
    {
        Edit(file, from, to);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(1, RunCheck(output, error));
        // A fault in a scene is written to the output, while one that stops the check before it
        // reads a scene, such as a bad build list, goes to the error stream. The rows hold both
        // kinds, so the two texts are searched together.
        string said = output.ToString() + error.ToString();
        Assert.Contains(problem, said);
        // Only the last part of the path is looked for: "scenes/level4.json" gives "level4.json".
        Assert.Contains(named.Split('/')[^1], said);
        // Holds for the level 4 rows too, where level 1 itself is whole: a fault anywhere keeps
        // the check from reporting a level as winnable.
        Assert.DoesNotContain("scene 1: winnable", said);
    }

    [Fact]
    public void A_value_of_two_megabytes_is_quoted_in_120_characters_with_its_length()
    {
        // The value is still a well-formed string, so the content is refused only because no
        // material has that name. At 2,200,000 characters it would flood the error line if it were
        // quoted whole.
        Edit("scenes/level4.json", "\"selectmat\": \"Selected\"", "\"selectmat\": \"" + new string('m', 2_200_000) + "\"");
        var error = new StringWriter();

        int rc = HeadlessHost.Run(new CommandLineOptions { Frames = 10, DataDir = Data }, new StringWriter(), error, new SessionSetup { ContentRoot = Content });

        Assert.Equal(1, rc);
        // Compares the complete line, so a longer quote, a missing length or extra text after it
        // fails.
        Assert.Equal($"{Path.Combine(Content, "scenes", "level4.json")}: object 'Main Camera', component Interaction, field 'selectmat': unknown material '{new string('m', 120)}... (2,200,000 characters)'",
            Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_level_scene_without_columns_stops_the_game_when_it_loads_and_fails_the_check()
    {
        // The file is valid JSON with a valid object, so what is wrong is only that no
        // Columnbehavior is in it.
        File.WriteAllText(Path.Combine(Content, "scenes", "level1.json"), """{ "objects": [ { "name": "Empty" } ] }""");
        var error = new StringWriter();

        // The run needs frames enough to get from the splash to level 1. Unlike the theory above,
        // this test does not claim that the stop comes before the first frame.
        int rc = HeadlessHost.Run(new CommandLineOptions { Frames = 300, DataDir = Data }, new StringWriter(), error, new SessionSetup { ContentRoot = Content });

        Assert.Equal(1, rc);
        Assert.Equal($"{Path.Combine(Content, "scenes", "level1.json")}: the level scene has no columns (Columnbehavior), so it cannot be played",
            Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));

        var output = new StringWriter();
        // Called without RunCheck because this problem is expected in the output writer, not on
        // the console's error stream.
        Assert.Equal(1, LevelCheckCommand.Run(Content, output));
        Assert.Contains("scene 1: cannot be loaded: ", output.ToString());
        Assert.Contains("the level scene has no columns", output.ToString());
    }

    /// <summary>
    /// First, middle and last: a check that stopped after one level or missed the end of the list
    /// would fail a case. The splash is scene 0 of the build list, so level n is scene n.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]   // the last one of the build list
    public void The_level_check_looks_at_every_level_scene_of_the_build_list(int scene)
    {
        File.WriteAllText(Path.Combine(Content, "scenes", $"level{scene}.json"), """{ "objects": [ { "name": "Empty" } ] }""");
        var output = new StringWriter();
        Assert.Equal(1, RunCheck(output));
        Assert.Contains($"scene {scene}: cannot be loaded: {Path.Combine(Content, "scenes", $"level{scene}.json")}: the level scene has no columns", output.ToString());
    }

    [Fact]
    public void The_level_check_writes_the_problems_of_several_scenes_in_the_order_of_the_build_list_and_no_level_line()
    {
        foreach (int scene in new[] { 1, 3, 5 })
            File.WriteAllText(Path.Combine(Content, "scenes", $"level{scene}.json"), """{ "objects": [ { "name": "Empty" } ] }""");
        var output = new StringWriter();
        Assert.Equal(1, RunCheck(output));
        // Comparing the whole list of lines fixes the order and also shows that the intact levels
        // 2 and 4 add no line of their own.
        Assert.Equal(
            [.. new[] { 1, 3, 5 }.Select(scene => $"scene {scene}: cannot be loaded: {Path.Combine(Content, "scenes", $"level{scene}.json")}: the level scene has no columns (Columnbehavior), so it cannot be played")],
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void An_empty_build_list_is_one_error_for_the_game_and_the_check()
    {
        // The list is present but empty, which is a different fault from the row in Broken that
        // leaves only the splash and is told how many levels are missing.
        File.WriteAllText(Path.Combine(Content, "build.json"), """{ "scenes": [] }""");
        var error = new StringWriter();

        Assert.Equal(1, HeadlessHost.Run(new CommandLineOptions { Frames = 10, DataDir = Data }, new StringWriter(), error, new SessionSetup { ContentRoot = Content }));
        Assert.Equal($"{Path.Combine(Content, "build.json")}: the build list names no scene, so there is nothing to start with.",
            Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));

        var checkError = new StringWriter();
        // With no scene to read, the check reports on the error stream, so the output writer is
        // thrown away and the message is looked for in checkError.
        Assert.Equal(1, RunCheck(new StringWriter(), checkError));
        Assert.Contains("the build list names no scene", checkError.ToString());
    }
}
