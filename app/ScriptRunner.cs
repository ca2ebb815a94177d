using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillon.Desktop;

/// <summary>A script that cannot be read or run; the message is <c>script FILE line N: what</c>.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Drives a runtime from a script, one command a line: <c>frames N</c>, <c>wait SECONDS</c> (game
/// time), <c>tap NAME</c>, <c>tap X Y</c>, <c>print NAME</c>, <c>locate NAME</c>, <c>bounds NAME</c>, <c>key NAME</c>,
/// <c>pause</c>, <c>resume</c>, <c>quit</c>. <c>#</c> at the start of a line or after a space starts a comment.
/// The whole script is read up front, so a mistake in its form fails before the first frame; a name
/// that matches no live object, or several, fails when the command is reached.
/// Any host uses it the same way: <see cref="Step"/> once per frame before the runtime's tick.
/// </summary>
public sealed class ScriptRunner
{
    private enum Op { Frames, Wait, TapName, TapPoint, Print, Locate, Bounds, Key, Pause, Resume, Quit }

    private readonly record struct Command(Op Op, int Line, string Name = "", int Count = 0, double Seconds = 0, Vector2 Point = default, Key Key = Key.None);

    // Game time adds up float steps; without the margin "wait 1" could need a 61st frame.
    private const double WaitMargin = 1e-6;

    private readonly Command[] commands;
    private int next;
    private int framesLeft;
    private bool waiting;
    private double waitUntil;
    private bool paused;

    private ScriptRunner(string file, Command[] commands)
    {
        File = file;
        this.commands = commands;
    }

    /// <summary>The script's file name as given, used in every error.</summary>
    public string File { get; }

    /// <summary>Number of commands (comments and blank lines left out).</summary>
    public int Count => commands.Length;

    /// <summary>The script has run its last command or reached <c>quit</c>.</summary>
    public bool Ended { get; private set; }

    /// <summary>The script ended with <c>quit</c> (a window host then ends the run, not only the script).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Reads and checks a script file (a regular file of at most <see cref="DataFile.MaxBytes"/>). Throws <see cref="ScriptException"/>.</summary>
    public static ScriptRunner Load(string path)
    {
        // Only a regular file of sane size: a named pipe would wait for a writer, a device never end.
        byte[] bytes = DataFile.Read(path, DataFile.MaxBytes, out string? problem)
            ?? throw new ScriptException($"script {path}: cannot read it: {problem ?? "there is no such file"}");
        return Parse(path, System.Text.Encoding.UTF8.GetString(DataFile.WithoutBom(bytes).Span));
    }

    /// <summary>Checks a script given as text; <paramref name="file"/> names it in errors.</summary>
    public static ScriptRunner Parse(string file, string text)
    {
        var list = new List<Command>();
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            int space = line.IndexOfAny([' ', '\t']);
            string word = space < 0 ? line : line[..space];
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            list.Add(ParseCommand(file, i + 1, word, rest));
        }
        return new ScriptRunner(file, [.. list]);
    }

    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
                return line[..i];
        return line;
    }

    private static Command ParseCommand(string file, int line, string word, string rest)
    {
        ScriptException Bad(string what) => new($"script {file} line {line}: {what}");
        switch (word)
        {
            case "frames":
                if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    throw Bad($"frames needs a whole number of at least 1, not '{Excerpt.Of(rest)}'");
                return new Command(Op.Frames, line, Count: n);
            case "wait":
                if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
                    throw Bad($"wait needs a number of seconds, 0 or more, not '{Excerpt.Of(rest)}'");
                return new Command(Op.Wait, line, Seconds: s);
            case "tap":
                if (rest.Length == 0) throw Bad("tap needs an object name or a screen point X Y");
                return TryPoint(rest, out var p) ? new Command(Op.TapPoint, line, Point: p) : new Command(Op.TapName, line, Name: rest);
            case "print":
            case "locate":
            case "bounds":
                if (rest.Length == 0) throw Bad($"{word} needs an object name");
                return new Command(word switch { "print" => Op.Print, "locate" => Op.Locate, _ => Op.Bounds }, line, Name: rest);
            case "key":
                if (!KeyboardInput.TryParse(rest, out var key))
                    throw Bad($"key needs a key name (Backquote, Escape, F1 to F12, A to Z, Digit0 to Digit9, Space, Enter, Tab, Backspace, Left, Right, Up, Down), not '{Excerpt.Of(rest)}'");
                return new Command(Op.Key, line, Key: key);
            case "pause":
            case "resume":
            case "quit":
                if (rest.Length > 0) throw Bad($"{word} takes nothing after it, not '{Excerpt.Of(rest)}'");
                return new Command(word switch { "pause" => Op.Pause, "resume" => Op.Resume, _ => Op.Quit }, line);
            default:
                throw Bad($"unknown command '{Excerpt.Of(word)}'");
        }
    }

    private static bool TryPoint(string text, out Vector2 point)
    {
        point = default;
        var parts = text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y)) return false;
        point = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Runs the script up to the next command that lets a frame pass (<c>frames</c>, <c>wait</c>, a
    /// <c>tap</c> or a <c>key</c>, whose press the next tick sees). True when the host should tick this
    /// frame; false once the script has ended or said <c>quit</c>. <c>pause</c> and <c>resume</c> go to
    /// <paramref name="setPaused"/>, the host's decision of what is paused; without one, straight to the
    /// runtime's components. Throws <see cref="ScriptException"/> for a name that matches no live object
    /// or several, a point that cannot be pressed, or a wait that a pause would keep from ever ending.
    /// </summary>
    public bool Step(Runtime runtime, TextWriter output, Action<bool>? setPaused = null)
    {
        if (Ended) return false;
        if (framesLeft > 0)
        {
            framesLeft--;
            return true;
        }
        if (waiting)
        {
            if (runtime.Clocks.GameTime + WaitMargin < waitUntil) return true;
            waiting = false;
        }
        while (next < commands.Length)
        {
            var c = commands[next++];
            switch (c.Op)
            {
                case Op.Frames:
                    framesLeft = c.Count - 1;
                    return true;
                case Op.Wait:
                    waitUntil = runtime.Clocks.GameTime + c.Seconds;
                    if (c.Seconds <= WaitMargin) break;
                    if (paused) throw Error(c, "wait counts game time, which stands still while the script has paused the game; resume first");
                    waiting = true;
                    return true;
                case Op.TapName:
                    Press(runtime, c, PointOf(runtime, c, Find(runtime, c)));
                    return true;
                case Op.TapPoint:
                    Press(runtime, c, c.Point);
                    return true;
                case Op.Print:
                    output.WriteLine($"{c.Name}: {Describe(Find(runtime, c))}");
                    break;
                case Op.Locate:
                    var at = PointOf(runtime, c, Find(runtime, c));
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{c.Name} at {Pixel(at.X)} {Pixel(at.Y)}"));
                    break;
                case Op.Bounds:
                    if (!TryBounds(runtime, Find(runtime, c), out var r, out string? why)) throw Error(c, $"'{Excerpt.Of(c.Name)}' {why}");
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{c.Name} bounds {Pixel(r.X)} {Pixel(r.Y)} {Pixel(r.Width)} {Pixel(r.Height)}"));
                    break;
                case Op.Key:
                    runtime.Keys.Press(c.Key);
                    return true;
                case Op.Pause:
                case Op.Resume:
                    paused = c.Op == Op.Pause;
                    if (setPaused is null) runtime.SetApplicationPaused(paused);
                    else setPaused(paused);
                    break;
                case Op.Quit:
                    Ended = true;
                    QuitRequested = true;
                    return false;
            }
        }
        Ended = true;
        return false;
    }

    private static int Pixel(float v) => (int)MathF.Round(v, MidpointRounding.AwayFromZero);

    private ScriptException Error(in Command c, string what) => new($"script {File} line {c.Line}: {what}");

    private GameObject Find(Runtime runtime, in Command c)
    {
        var found = runtime.FindAll(c.Name);
        if (found.Count == 1) return found[0];
        throw Error(c, found.Count == 0
            ? $"no live object is named '{Excerpt.Of(c.Name)}'"
            : $"{found.Count} live objects are named '{Excerpt.Of(c.Name)}'; the name must match exactly one");
    }

    private void Press(Runtime runtime, in Command c, Vector2 point)
    {
        if (point.X < 0 || point.Y < 0 || point.X > runtime.ScreenWidth || point.Y > runtime.ScreenHeight)
            throw Error(c, string.Create(CultureInfo.InvariantCulture,
                $"the point {Pixel(point.X)} {Pixel(point.Y)} is off the screen ({runtime.ScreenWidth} x {runtime.ScreenHeight})"));
        runtime.Pointer.Tap(point);
    }

    private Vector2 PointOf(Runtime runtime, in Command c, GameObject obj)
    {
        if (TryLocate(runtime, obj, out var point, out string? problem)) return point;
        throw Error(c, $"'{Excerpt.Of(c.Name)}' {problem}");
    }

    /// <summary>
    /// The screen point that presses <paramref name="obj"/>: a UI element's centre, or the screen point
    /// of a world object's collider centre (its position when it has no collider) seen by the main camera.
    /// </summary>
    public static bool TryLocate(Runtime runtime, GameObject obj, out Vector2 point, out string? problem)
    {
        point = default;
        problem = null;
        if (UILayout.CanvasOf(obj) is not null)
        {
            point = UILayout.RectOf(obj, runtime.ScreenWidth, runtime.ScreenHeight).Center;
            return true;
        }
        // The camera the window draws through, so that a located point is where the object is seen.
        var camera = Camera.MainOf(runtime);
        if (camera is null)
        {
            problem = "is a world object and there is no active camera to see it through";
            return false;
        }
        var target = obj.Position;
        var box = obj.GetComponent<BoxCollider>();
        if (box is not null && box.Enabled) target += box.center * obj.LossyScale;
        point = camera.WorldToScreenPoint(target, runtime.ScreenWidth, runtime.ScreenHeight, out float depth);
        if (depth > camera.nearClip) return true;
        problem = "is behind the camera";
        return false;
    }

    /// <summary>
    /// The object's rectangle in screen pixels: a UI element's rectangle as it is drawn and pressed; for a
    /// world object, the screen box around its box as the main camera projects it (its collider's box,
    /// else the box its mesh is drawn as, else its position alone).
    /// </summary>
    public static bool TryBounds(Runtime runtime, GameObject obj, out ScreenRect rect, out string? problem)
    {
        rect = default;
        problem = null;
        if (UILayout.CanvasOf(obj) is not null)
        {
            rect = UILayout.RectOf(obj, runtime.ScreenWidth, runtime.ScreenHeight);
            return true;
        }
        var camera = Camera.MainOf(runtime);
        if (camera is null)
        {
            problem = "is a world object and there is no active camera to see it through";
            return false;
        }
        var scale = obj.LossyScale;
        Vector3 centre = obj.Position, size = Vector3.Zero;
        if (obj.GetComponent<BoxCollider>() is { } box)
        {
            centre += box.center * scale;
            size = Vector3.Abs(box.size * scale);
        }
        else if (obj.GetComponent<MeshRenderer>() is not null)
        {
            size = Vector3.Abs(scale);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int corner = 0; corner < 8; corner++)
        {
            var offset = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f) * size;
            var p = camera.WorldToScreenPoint(centre + offset, runtime.ScreenWidth, runtime.ScreenHeight, out float depth);
            if (depth <= camera.nearClip)
            {
                problem = "is behind the camera";
                return false;
            }
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        rect = new ScreenRect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary><c>inactive</c>, the first text on the object or below it, or <c>active</c>.</summary>
    public static string Describe(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return "inactive";
        string? text = FirstText(obj);
        return text is null ? "active" : text.Replace("\r", "\\r").Replace("\n", "\\n");
    }

    // A UI text or a world label, whichever comes first depth first; inactive objects are passed over.
    private static string? FirstText(GameObject obj)
    {
        foreach (var comp in obj.Components)
        {
            if (!Live.Is(comp)) continue;
            if (comp is Text t) return t.text;
            if (comp is WorldText w) return w.text;
        }
        foreach (var child in obj.Children)
        {
            if (!child.ActiveSelf) continue;
            string? found = FirstText(child);
            if (found is not null) return found;
        }
        return null;
    }
}
