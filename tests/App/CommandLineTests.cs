/*
 * Holds CommandLine.Parse to two outcomes: options equal to the expected ones, or a
 * CommandLineException whose message matches to the letter. Most cases are written as one plain
 * string, which Args turns into the argument array that Parse takes. xUnit builds a new instance
 * for each case, so the constructor and Dispose give each case a script file of its own. The rows
 * are static and cannot know that file's path, so they write SCRIPT in its place. Cases that a
 * split at spaces cannot express hand Parse an array directly.
 */
using Quillon.Desktop;
using Xunit;

namespace Tests.App;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test runs that share the temp folder from writing or deleting each other's
    /// file.
    /// </summary>
    private readonly string script = Path.Combine(Path.GetTempPath(), $"quillon-cli-{Guid.NewGuid():N}.txt");

    /// <summary>
    /// The file has to exist before Parse runs, because --script is refused when it names a file
    /// that is not there.
    /// </summary>
    public CommandLineTests() => File.WriteAllText(script, "frames 1\n");

    public void Dispose() => File.Delete(script);

    /// <summary>
    /// Dropping empty entries turns "" into an array of no arguments, which is what the first good
    /// row needs. It also means that a line here can hold neither an empty argument nor one with a
    /// space in it.
    /// </summary>
    private string[] Args(string line) => line.Replace("SCRIPT", script).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Each row lists only the options that its line sets; the others keep their defaults, so an
    /// option switched on by mistake makes the comparison fail.
    /// </summary>
    public static TheoryData<string, CommandLineOptions> Good => new()
    {
        { "", new CommandLineOptions() },
        { "--headless", new CommandLineOptions { Headless = true } },
        { "--headless --frames 60", new CommandLineOptions { Headless = true, Frames = 60 } },
        { "--frames 1 --headless", new CommandLineOptions { Headless = true, Frames = 1 } },
        { "--headless --script SCRIPT --data-dir /tmp/q --app-id com.marrow.sdktest",
            new CommandLineOptions { Headless = true, ScriptPath = "SCRIPT", DataDir = "/tmp/q", AppId = "com.marrow.sdktest" } },
        { "--script SCRIPT", new CommandLineOptions { ScriptPath = "SCRIPT" } },
        { "--check-levels", new CommandLineOptions { CheckLevels = true } },
        { "--screenshot shot.png --stats --frames 5", new CommandLineOptions { ScreenshotPath = "shot.png", Stats = true, Frames = 5 } },
        { "--stats --uncapped", new CommandLineOptions { Stats = true, Uncapped = true } },
        { "--size 1280x720 --frames 5", new CommandLineOptions { Size = new WindowSize(1280, 720), Frames = 5 } },
        { "--size 270x480", new CommandLineOptions { Size = new WindowSize(270, 480) } },
        { "--help", new CommandLineOptions { Help = true } },
        { "--version", new CommandLineOptions { Version = true } },
        { "--headless --size 540x960 --version", new CommandLineOptions { Headless = true, Size = new WindowSize(540, 960), Version = true } },
        // --help wins over what else is wrong with the line, so that it can always be read.
        { "--headless --stats --help", new CommandLineOptions { Headless = true, Stats = true, Help = true } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_give_their_options(string line, CommandLineOptions expected)
    {
        // The row's "SCRIPT" is only a marker, so the expected path is swapped for this instance's
        // file, just as Args does in the line. The with expression makes a copy and leaves the row
        // as it is.
        if (expected.ScriptPath is not null) expected = expected with { ScriptPath = script };
        Assert.Equal(expected, CommandLine.Parse(Args(line)));
    }

    /// <summary>
    /// Arguments are counted from 1, and values count too, so in "--frames 5 --frames 6" the
    /// repeated option is argument 3. A missing value is reported at its option, a bad value at the
    /// value itself, and a clash between two options without a position. The size rows sit one
    /// pixel outside the limits: 269 against 270, 479 against 480, 16385 against 16384.
    /// </summary>
    [Theory]
    [InlineData("--fames 3", "unknown option '--fames' (argument 1)")]
    [InlineData("--headless -x", "unexpected argument '-x' (argument 2); options start with --")]
    [InlineData("level1", "unexpected argument 'level1' (argument 1); options start with --")]
    [InlineData("--headless --frames", "--frames needs a number after it (argument 2)")]
    [InlineData("--frames --headless", "--frames needs a number after it (argument 1)")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0' (argument 2)")]
    [InlineData("--frames -5", "--frames needs a whole number of at least 1, not '-5' (argument 2)")]
    [InlineData("--frames 2.5", "--frames needs a whole number of at least 1, not '2.5' (argument 2)")]
    [InlineData("--frames ten", "--frames needs a whole number of at least 1, not 'ten' (argument 2)")]
    [InlineData("--frames 99999999999", "--frames needs a whole number of at least 1, not '99999999999' (argument 2)")]
    [InlineData("--frames 5 --frames 6", "--frames is given twice (argument 3)")]
    [InlineData("--data-dir", "--data-dir needs a folder after it (argument 1)")]
    [InlineData("--app-id", "--app-id needs an identifier after it (argument 1)")]
    [InlineData("--script", "--script needs a file name after it (argument 1)")]
    [InlineData("--script /nonexistent/quillon/script.txt", "--script: there is no file '/nonexistent/quillon/script.txt'")]
    [InlineData("--headless --screenshot a.png", "--screenshot is for the window only and cannot be used with --headless")]
    [InlineData("--stats --headless", "--stats is for the window only and cannot be used with --headless")]
    [InlineData("--headless --uncapped", "--uncapped is for the window only and cannot be used with --headless")]
    [InlineData("--uncapped --uncapped", "--uncapped is given twice (argument 2)")]
    [InlineData("--size", "--size needs a size WxH after it (argument 1)")]
    [InlineData("--size 540", "--size needs a width and a height in pixels as WxH (like 540x960), not '540' (argument 2)")]
    [InlineData("--size 540x", "--size needs a width and a height in pixels as WxH (like 540x960), not '540x' (argument 2)")]
    [InlineData("--size x960", "--size needs a width and a height in pixels as WxH (like 540x960), not 'x960' (argument 2)")]
    [InlineData("--size 540X960", "--size needs a width and a height in pixels as WxH (like 540x960), not '540X960' (argument 2)")]
    [InlineData("--size 540x960x2", "--size needs a width and a height in pixels as WxH (like 540x960), not '540x960x2' (argument 2)")]
    [InlineData("--size 540.5x960", "--size needs a width and a height in pixels as WxH (like 540x960), not '540.5x960' (argument 2)")]
    [InlineData("--size +540x960", "--size needs a width and a height in pixels as WxH (like 540x960), not '+540x960' (argument 2)")]
    [InlineData("--size 99999999999x960", "--size needs a width and a height in pixels as WxH (like 540x960), not '99999999999x960' (argument 2)")]
    [InlineData("--size 269x960", "--size 269x960 is out of range: the window is at least 270x480 and at most 16384 on a side (argument 2)")]
    [InlineData("--size 540x479", "--size 540x479 is out of range: the window is at least 270x480 and at most 16384 on a side (argument 2)")]
    [InlineData("--size 16385x960", "--size 16385x960 is out of range: the window is at least 270x480 and at most 16384 on a side (argument 2)")]
    [InlineData("--size 540x960 --size 600x800", "--size is given twice (argument 3)")]
    [InlineData("--headless --size 540x960", "--size is for the window only and cannot be used with --headless")]
    public void Bad_command_lines_are_refused_with_what_and_where(string line, string message)
    {
        // Assert.Throws accepts this exact exception type only, so another exception escaping from
        // Parse fails the case.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Args(line)));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The {0} in each message stands for the quoted start of the value and is filled in by the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a whole number of at least 1, not '{0}... (5,000 characters)' (argument 2)")]
    [InlineData("--size", "--size needs a width and a height in pixels as WxH (like 540x960), not '{0}... (5,000 characters)' (argument 2)")]
    public void A_long_argument_is_quoted_in_120_characters_with_its_length(string option, string message)
    {
        // 4,999 sevens and one "x" make 5,000 characters. The "x" spoils the value for both
        // options, and as it comes last, the 120 quoted characters are all sevens.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse([option, new string('7', 4_999) + "x"]));
        Assert.Equal(string.Format(message, new string('7', 120)), e.Message);
    }

    /// <summary>
    /// The value holds an escape and a bell character, which a terminal would act on instead of
    /// showing. The message therefore gives only the count: "1", the escape, "]0;owned" and the
    /// bell make 11.
    /// </summary>
    [Fact]
    public void An_argument_that_is_not_text_is_never_echoed()
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--frames", "1\e]0;owned\a"]));
        Assert.Equal("--frames needs a whole number of at least 1, not '(11 characters that are not text)' (argument 2)", e.Message);
    }

    [Fact]
    public void An_empty_value_is_refused()
    {
        // Passed as an array because Args would drop the empty text. The error points at argument
        // 2, the empty value, whereas a missing value is reported at the option, argument 1.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--data-dir", ""]));
        Assert.Equal("--data-dir needs a folder after it, not an empty text (argument 2)", e.Message);
    }

    [Fact]
    public void The_help_names_every_option()
    {
        // This list is kept by hand: an option added to the parser is checked in the help only
        // once it is named here as well.
        foreach (var flag in new[] { "--headless", "--script", "--frames", "--data-dir", "--app-id", "--check-levels", "--screenshot", "--stats", "--uncapped", "--size", "--version", "--help" })
            Assert.Contains(flag, CommandLine.HelpText);
        // Built from the host's own constant, so changing the default without the help text
        // following it fails here.
        Assert.Contains($"{HeadlessHost.DefaultFrames} frames", CommandLine.HelpText);
    }
}
