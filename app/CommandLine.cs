/*
 * Turns the program's arguments into one immutable options record, or throws a
 * CommandLineException that says which argument is at fault. Parse walks the list from left to
 * right, and each recognised option replaces the record with a copy that has one field changed.
 * Options with a value go through helpers that share the loop's index by reference and leave it on
 * the value, so the loop's own step then lands on the next option. Checks that compare options
 * with each other run after the walk, so the order in which options are typed does not matter to
 * them.
 */
using System.Globalization;
using Engine;

namespace Quillon.Desktop;

/// <summary>What the command line asked for. Every field has the value of "not given" by default.</summary>
public sealed record CommandLineOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null when not given; otherwise Parse has seen the file exist, except when help or version
    /// was asked for too.
    /// </summary>
    public string? ScriptPath { get; init; }
    public string? DataDir { get; init; }
    public string? AppId { get; init; }

    /// <summary>Stop after this many frames; null when not given.</summary>
    public int? Frames { get; init; }

    public bool CheckLevels { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Stats { get; init; }

    /// <summary>The window runs without the 60 fps cap and vsync (for measuring the whole frame).</summary>
    public bool Uncapped { get; init; }

    /// <summary>The window's starting size; null when not given.</summary>
    public WindowSize? Size { get; init; }

    /// <summary>
    /// When this or Version is set, Parse returns before the checks between options, so the other
    /// fields may hold a combination that is refused elsewhere.
    /// </summary>
    public bool Help { get; init; }

    public bool Version { get; init; }
}

/// <summary>A window size in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>The smallest window the game lets itself be made.</summary>
    public static readonly WindowSize Minimum = new(270, 480);

    /// <summary>Larger than any display; a bigger value is a typing mistake.</summary>
    public const int MaxSide = 16384;
}

/// <summary>A command line that cannot be used; the message is the one line shown to the person.</summary>
public sealed class CommandLineException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>Exit status of a run whose command line could not be used.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// The sizes in this text are typed out, not taken from WindowSize.Minimum or the session's
    /// default screen size, so a change there has to be repeated here by hand.
    /// </summary>
    public const string HelpText =
        """
        Usage: quillon [options]

        Without options the game opens in a window.

          --headless         run without a window, with a fixed step of 1/60 s; the debug log goes to
                             standard output. Without --script or --frames it stops after
                             600 frames (10 seconds of game time).
          --script FILE      drive the game from a script, one command a line: frames N,
                             wait SECONDS, tap NAME, tap X Y, print NAME, locate NAME,
                             bounds NAME, key NAME (Backquote, F2, Escape, M, A to Z, ...),
                             pause, resume, quit
                             ('#' starts a comment). Headless, the run ends with the script;
                             in a window the player takes over.
          --frames N         stop after N frames
          --data-dir DIR     keep prefs.json, player.log and kit-events.ndjson in DIR
                             (default: $XDG_DATA_HOME/quillon, else ~/.local/share/quillon)
          --app-id ID        run under another application identifier
          --check-levels     prove that every level can be won, then exit
          --screenshot FILE  window only: save the last frame as a PNG
          --stats            window only: print frame-time figures at the end
          --uncapped         window only: no 60 fps cap and no vsync, so that the frame interval
                             of --stats is the whole frame's own time
          --size WxH         window only: the window's starting size in pixels, at least 270x480
                             (default: the size it had when the game last quit, else 540x960)
          --version          print the version ("quillon X.Y.Z") and exit
          --help             show this text

        Exit status: 0 on a normal end; 1 when the game or a script failed; 2 for a bad command line.
        """;

    /// <summary>What <c>--version</c> prints: the program's assembly version, set once for the whole build.</summary>
    public static string VersionLine => $"quillon {typeof(CommandLine).Assembly.GetName().Version!.ToString(3)}";

    /// <summary>Reads the arguments. Throws <see cref="CommandLineException"/> naming the bad argument.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        // Holds the options met so far. Values never enter it, because the helpers step past them.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Only a word that no option consumed gets here, so a stray file name or a single-dash
            // form such as -h stops the run.
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException($"unexpected argument '{Excerpt.Of(arg)}' (argument {i + 1}); options start with --");
            // Add returns false on a repeat, so "--stats --stats" fails at argument 2 instead of
            // letting the later one win.
            if (!seen.Add(arg) && IsKnown(arg))
                throw new CommandLineException($"{Excerpt.Of(arg)} is given twice (argument {i + 1})");
            // The match is exact and case-sensitive: "--Stats" and "--frames=5" both end in the
            // default case.
            switch (arg)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--check-levels": o = o with { CheckLevels = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--help": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--script": o = o with { ScriptPath = Value(args, ref i, "a file name") }; break;
                case "--data-dir": o = o with { DataDir = Value(args, ref i, "a folder") }; break;
                case "--app-id": o = o with { AppId = Value(args, ref i, "an identifier") }; break;
                case "--screenshot": o = o with { ScreenshotPath = Value(args, ref i, "a file name") }; break;
                case "--frames": o = o with { Frames = PositiveInt(args, ref i) }; break;
                case "--size": o = o with { Size = Size(args, ref i) }; break;
                default: throw new CommandLineException($"unknown option '{Excerpt.Of(arg)}' (argument {i + 1})");
            }
        }
        // Help and version win over conflicts, so "--help --headless --stats" passes, but errors
        // found during the walk still throw: "--help --frames 0" fails.
        if (o.Help || o.Version) return o;
        if (o.Headless && o.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot is for the window only and cannot be used with --headless");
        if (o.Headless && o.Stats)
            throw new CommandLineException("--stats is for the window only and cannot be used with --headless");
        if (o.Headless && o.Uncapped)
            throw new CommandLineException("--uncapped is for the window only and cannot be used with --headless");
        if (o.Headless && o.Size is not null)
            throw new CommandLineException("--size is for the window only and cannot be used with --headless");
        // False for a folder as well as for a missing file; a relative path is looked up from the
        // current directory.
        if (o.ScriptPath is not null && !File.Exists(o.ScriptPath))
            throw new CommandLineException($"--script: there is no file '{Excerpt.Of(o.ScriptPath)}'");
        return o;
    }

    /// <summary>
    /// Keep this list in step with the switch in Parse: an option missing here could be repeated
    /// without an error, and its last value would win.
    /// </summary>
    private static bool IsKnown(string arg) => arg is "--headless" or "--check-levels" or "--stats" or "--uncapped" or "--help" or "--version"
        or "--script" or "--data-dir" or "--app-id" or "--screenshot" or "--frames" or "--size";

    /// <summary>
    /// Expects the index on the option and leaves it on the value.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string what)
    {
        string flag = args[i];
        // A next word starting with two dashes counts as another option, so "--script --stats"
        // reports a missing file name. A single dash passes, and "--frames -5" is refused later as
        // a number.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{flag} needs {what} after it (argument {i + 1})");
        // From here on, messages count the value's position rather than the option's.
        string value = args[++i];
        if (value.Length == 0)
            throw new CommandLineException($"{flag} needs {what} after it, not an empty text (argument {i + 1})");
        return value;
    }

    /// <summary>
    /// Digits only: a sign, a space or a separator fails, as do 0 and 2147483648, which overflows.
    /// The message names --frames, so another option cannot reuse this as it stands.
    /// </summary>
    private static int PositiveInt(IReadOnlyList<string> args, ref int i)
    {
        string text = Value(args, ref i, "a number");
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new CommandLineException($"--frames needs a whole number of at least 1, not '{Excerpt.Of(text)}' (argument {i + 1})");
        return n;
    }

    private static WindowSize Size(IReadOnlyList<string> args, ref int i)
    {
        string text = Value(args, ref i, "a size WxH");
        int x = text.IndexOf('x');
        // The test for a missing x comes first because slicing at -1 would throw. "540x960" splits
        // at index 3; "540x" fails on its empty height and "1x2x3" on "2x3".
        if (x < 0 || !Side(text[..x], out int w) || !Side(text[(x + 1)..], out int h))
            throw new CommandLineException($"--size needs a width and a height in pixels as WxH (like 540x960), not '{Excerpt.Of(text)}' (argument {i + 1})");
        var min = WindowSize.Minimum;
        // Both limits are inclusive and each side has its own minimum: 270x480 passes, 480x270
        // does not.
        if (w < min.Width || h < min.Height || w > WindowSize.MaxSide || h > WindowSize.MaxSide)
            throw new CommandLineException(
                $"--size {Excerpt.Of(text)} is out of range: the window is at least {min.Width}x{min.Height} and at most {WindowSize.MaxSide} on a side (argument {i + 1})");
        return new WindowSize(w, h);
    }

    /// <summary>
    /// Accepts 0; the range is the caller's to check.
    /// </summary>
    private static bool Side(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
