using System.Reflection;
using System.Text.Json;
using Engine;
using Kits;

namespace Quillon.Desktop;

/// <summary>Start-up could not finish; the message is the one line the host shows on stderr.</summary>
public sealed class SessionStartException(string message) : Exception(message);

/// <summary>What a session is made from besides the command line; tests replace parts of it.</summary>
public sealed record SessionSetup
{
    /// <summary>The content folder (build list, scenes, templates, materials, settings.json); default: next to the program.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Where the headless log goes; default: standard output.</summary>
    public TextWriter? Output { get; init; }

    /// <summary>Reads the environment (XDG_DATA_HOME, HOME); default: the process's environment.</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>The assemblies whose components documents may name and whose start-up hooks run; default: <see cref="GameSession.GameAssemblies"/>.</summary>
    public IReadOnlyList<Assembly>? Assemblies { get; init; }

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Further sinks of the run's log besides player.log and, headless, standard output (the window's debug console).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>In a window: told of each link the desktop could not open (on any thread), instead of the log.</summary>
    public Action<LinkFailure>? LinkFailed { get; init; }

    /// <summary>Hold the content to the game's rules (build list, level controller, columns); off for test content that is no game.</summary>
    public bool GameRules { get; init; } = true;
}

/// <summary>What the host's own keys reach in the SDK: F2 opens the A/B test panel, Esc closes it, and Esc waits while the consent dialog does.</summary>
public sealed record HostKeyActions(Action OpenTestPanel, Func<bool> CloseTestPanel, Func<bool> ConsentDialogOpen);

/// <summary>Where the data folder is.</summary>
public static class DataFolder
{
    public const string AppFolder = "quillon";

    /// <summary>
    /// <c>--data-dir</c> when given; else <c>$XDG_DATA_HOME/quillon</c> when that is an absolute path
    /// (a relative or empty one is ignored, as the XDG rules ask); else <c>$HOME/.local/share/quillon</c>.
    /// Null when none of them is known.
    /// </summary>
    public static string? Choose(string? flag, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(flag)) return Path.GetFullPath(flag);
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) return null;
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}

/// <summary>
/// One run of the game, shared by the headless host and the window host: the data folder, the log,
/// the application facts, the outside kits and the engine runtime, booted (start-up hooks run, scene 0
/// loaded). The host calls <see cref="Tick"/> once per frame, <see cref="Pause"/> when the application
/// loses or regains the foreground, <see cref="Quit"/> at a normal end, and disposes it.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string SettingsFile = "settings.json";

    // Made before the runtime, so that a start-up failure before or while the runtime is made is logged too.
    private readonly LogHub log = new();
    private FolderLock? folderLock;
    private FileLogSink? playerLog;
    private Runtime? runtime;
    private ContentScan? scan;

    private GameSession(string dataDir, bool headless)
    {
        DataDir = dataDir;
        Headless = headless;
    }

    public Runtime Runtime => runtime ?? throw new InvalidOperationException("The session has not started.");
    public string DataDir { get; }
    public bool Headless { get; }

    /// <summary>The SDK's side of the host's keys, wired here where the session is put together.</summary>
    public HostKeyActions Keys { get; } = new(
        MarrowSDK.ABMan.RequestTestPanel,
        MarrowSDK.ABMan.CloseTestPanel,
        static () => MarrowSDK.GDPRMan.IsDialogOpen);

    /// <summary>Why the session cannot go on after <see cref="Tick"/> returned false; one line.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Makes and boots a session. Every start-up failure of the content, the start-up hooks or the data
    /// folder is a <see cref="SessionStartException"/> with one line naming what and where; nothing is
    /// left registered and the stored preferences are not written.
    /// </summary>
    public static GameSession Start(CommandLineOptions options, SessionSetup? setup = null)
    {
        setup ??= new SessionSetup();
        string dataDir = DataFolder.Choose(options.DataDir, setup.Environment)
            ?? throw new SessionStartException("cannot tell where the data folder is: set XDG_DATA_HOME or HOME, or give --data-dir");
        var session = new GameSession(dataDir, options.Headless);
        try
        {
            session.Boot(options, setup);
            return session;
        }
        catch (Exception e)
        {
            session.scan?.Cancel();
            string reason = StartFailure(e, dataDir);
            if (e is not (SessionStartException or ContentException or StartupException))
                session.log.Error(reason, e.StackTrace); // the trace belongs in player.log, not on stderr
            else
                session.log.Error(reason);
            session.Dispose();
            if (e is SessionStartException s) throw s;
            throw new SessionStartException(reason);
        }
    }

    private static string StartFailure(Exception e, string dataDir) => e switch
    {
        SessionStartException or ContentException or StartupException => OneLine(e.Message),
        IOException or UnauthorizedAccessException => OneLine($"data folder {dataDir}: {e.Message}"),
        _ => OneLine($"start-up failed: {e.GetType().Name}: {e.Message}"),
    };

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private void Boot(CommandLineOptions options, SessionSetup setup)
    {
        Directory.CreateDirectory(DataDir);
        // Before anything in the folder is read or written: two copies would overwrite each other's progress.
        folderLock = FolderLock.TryTake(DataDir, out string? holder)
            ?? throw new SessionStartException(
                $"the data folder {DataDir} is in use by {holder ?? "another copy of the game"}; one copy of the game runs per data folder");
        bool writable = DataFile.FolderIsWritable(DataDir);
        foreach (var sink in setup.LogSinks) log.Add(sink);
        if (writable)
        {
            playerLog = new FileLogSink(Path.Combine(DataDir, "player.log"));
            log.Add(playerLog);
        }
        if (Headless)
        {
            var stdout = setup.Output ?? Console.Out;
            var style = ReferenceEquals(stdout, Console.Out) ? StdoutStyle(Console.IsOutputRedirected, setup.Environment) : LogStyle.Plain;
            // The log line cleans its text itself; past the program's own guard, so that its colours reach the terminal.
            log.Add(new StdoutLogSink(ReferenceEquals(stdout, Console.Out) && TerminalText.StandardOutput is { } guarded ? guarded.Inner : stdout, style));
        }
        if (!writable)
            log.Warning($"The data folder {DataDir} is read-only: progress will not be saved (nor player.log and the kit journal written).");
        if (playerLog?.Problem is { } logProblem) log.Warning(logProblem);

        string identifier = options.AppId ?? ReadIdentifier(Path.Combine(setup.ContentRoot, SettingsFile));
        var content = ContentLibrary.FromDirectory(setup.ContentRoot);
        var assemblies = setup.Assemblies ?? GameAssemblies();
        scan = ContentScan.Begin(setup.ContentRoot, assemblies, MarrowSDK.Marrow.RootTemplate);
        if (setup.GameRules && Quillon.GameContent.BuildListProblem(content.BuildList) is { } listProblem)
            throw new ContentException($"{Path.Combine(setup.ContentRoot, "build.json")}: {listProblem}");
        // The runtime reads the component types the warm-up reads; a failure there is a start-up failure here.
        StartWarmup.Finish();
        var made = new Runtime(new RuntimeOptions
        {
            Content = content,
            Log = log,
            PrefsFile = Path.Combine(DataDir, "prefs.json"),
            PrefsReadOnly = !writable,
            ApplicationIdentifier = identifier,
            LinkOpener = Headless ? new LogOnlyLinkOpener() : new DesktopLinkOpener(setup.LinkFailed),
            Assemblies = assemblies,
            ScreenWidth = setup.ScreenWidth,
            ScreenHeight = setup.ScreenHeight,
            SceneCheck = setup.GameRules ? Quillon.GameContent.SceneProblem : null,
        });
        runtime = made;
        // The kits and the SDK's settings are the runtime's own: they go with it, nothing is left in a static.
        var kits = KitServices.Of(made);
        Func<double> clock = () => made.Clocks.GameTime;
        kits.UseLocalKits(writable ? KitJournal.InDataFolder(DataDir, clock) : KitJournal.InMemory(clock));
        MarrowSDK.SdkState.Of(made).DataFolder = DataDir;
        made.AddFrameHook(kits.Tick);
        made.Boot();
        // Before the first frame: a broken level 4 stops the start with its one line, not the run when the player gets there.
        scan.Finish();
    }

    /// <summary>
    /// How the headless log is written to standard output: on a terminal its colour tags are drawn as
    /// colours, or left out when <c>NO_COLOR</c> is set to anything (see no-color.org); through a pipe or
    /// into a file they are kept as they are.
    /// </summary>
    public static LogStyle StdoutStyle(bool redirected, Func<string, string?> environment) =>
        redirected ? LogStyle.Plain : string.IsNullOrEmpty(environment("NO_COLOR")) ? LogStyle.Colour : LogStyle.NoColour;

    /// <summary>The assemblies whose components documents may name and whose start-up hooks run.</summary>
    public static Assembly[] GameAssemblies() => Quillon.GameContent.Assemblies();

    /// <summary>The application identifier from the content's settings: <c>{"applicationIdentifier":"…"}</c>.</summary>
    public static string ReadIdentifier(string settingsPath)
    {
        if (!File.Exists(settingsPath)) throw new ContentException($"{settingsPath}: the settings file is missing.");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settingsPath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException($"{settingsPath}: expected an object.");
            string? id = null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name != "applicationIdentifier")
                    throw new ContentException($"{settingsPath}: unknown setting '{Excerpt.Of(p.Name)}'.");
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                    throw new ContentException($"{settingsPath}: 'applicationIdentifier' must be a non-empty text.");
                id = p.Value.GetString();
            }
            return id ?? throw new ContentException($"{settingsPath}: 'applicationIdentifier' is missing.");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{settingsPath}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        catch (InvalidOperationException)
        {
            // The parser leaves an escaped lone surrogate to fail where the text is read.
            throw new ContentException($"{settingsPath}: the text is not valid Unicode: it holds a lone surrogate (such as \\ud800)");
        }
    }

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds. False when the game cannot go on (a scene that is
    /// asked for cannot be loaded); <see cref="Failure"/> then says why and the error is in the log.
    /// </summary>
    public bool Tick(float dt)
    {
        try
        {
            Runtime.Tick(dt);
            return true;
        }
        catch (ContentException e)
        {
            Failure = OneLine(e.Message);
            log.Error(Failure);
            return false;
        }
    }

    /// <summary>
    /// The thread that started the session lets go of its runtime (see <see cref="Runtime.HandOver"/>) and must
    /// not touch the session again; the thread that runs the frames calls <see cref="TakeOver"/>.
    /// </summary>
    public GameSession HandOver()
    {
        Runtime.HandOver();
        return this;
    }

    /// <summary>The calling thread becomes the owner of a session that was handed over.</summary>
    public void TakeOver() => Runtime.TakeOver();

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void Pause(bool paused) => Runtime.SetApplicationPaused(paused);

    /// <summary>A normal end of the run: the preferences are saved.</summary>
    public void Quit() => runtime?.Quit();

    public void Dispose()
    {
        log.ReportLeftOut();
        runtime?.Dispose();
        runtime = null;
        log.Clear();
        playerLog?.Dispose();
        playerLog = null;
        folderLock?.Dispose();
        folderLock = null;
    }
}
