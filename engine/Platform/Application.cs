using System.ComponentModel;
using System.Diagnostics;

namespace Engine;

public enum RuntimePlatform { Android, IOS }

/// <summary>A runtime's facts about the running application, and the one way it opens a link.</summary>
public sealed class ApplicationFacts
{
    /// <summary>The build target, chosen at build time (<c>-p:GamePlatform=iOS</c> for iOS).</summary>
    public const RuntimePlatform BuildPlatform =
#if GAME_IOS
        RuntimePlatform.IOS;
#else
        RuntimePlatform.Android;
#endif

    private ILinkOpener linkOpener;
    private string identifier;

    internal ApplicationFacts(string identifier, ILinkOpener linkOpener)
    {
        this.identifier = identifier;
        this.linkOpener = linkOpener;
    }

    /// <summary>The application identifier; the host sets it from its settings or <c>--app-id</c>.</summary>
    public string Identifier
    {
        get => identifier;
        set => identifier = value ?? throw new ArgumentNullException(nameof(value));
    }

    public RuntimePlatform Platform => BuildPlatform;

    /// <summary>Who opens links: the desktop's opener in a window, a log line when headless.</summary>
    public ILinkOpener LinkOpener
    {
        get => linkOpener;
        set => linkOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Opens an absolute http or https link with <see cref="LinkOpener"/>. Anything else (file:, javascript:,
    /// custom schemes, relative or empty text) could start a program or reach local files through the
    /// desktop's opener, so it is refused with an error line and nothing is started.
    /// </summary>
    public void OpenURL(string? url)
    {
        if (!IsWebLink(url, out var uri))
        {
            DebugLog.Limited(LogKind.Error, $"Refused to open the link \"{Excerpt.Of(url)}\": only absolute http and https links are opened.");
            return;
        }
        // The normalised form is what was checked; it has no surrounding white space and no raw spaces.
        linkOpener.Open(uri.AbsoluteUri);
    }

    private static bool IsWebLink(string? url, out Uri uri)
    {
        uri = null!;
        return !string.IsNullOrWhiteSpace(url)
            && Uri.TryCreate(url, UriKind.Absolute, out uri!)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0;
    }
}

/// <summary>The current runtime's application facts, under the names game code uses.</summary>
public static class Application
{
    private static ApplicationFacts Facts => Runtime.Current.App;

    public static string identifier
    {
        get => Facts.Identifier;
        set => Facts.Identifier = value;
    }

    public static RuntimePlatform platform => Facts.Platform;

    public static bool isEditor => false;

    public static ILinkOpener LinkOpener
    {
        get => Facts.LinkOpener;
        set => Facts.LinkOpener = value;
    }

    public static void OpenURL(string? url) => Facts.OpenURL(url);
}

public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>The headless host's opener: it only writes what would have been opened.</summary>
public sealed class LogOnlyLinkOpener : ILinkOpener
{
    public void Open(string url) => DebugLog.Info($"open link: {url}");
}

/// <summary>A link the desktop could not open, and the debug log's line that says why.</summary>
public readonly record struct LinkFailure(string Url, string Message);

/// <summary>
/// Hands the link to the desktop's opener (<c>xdg-open</c>, <c>open</c> on macOS, <c>explorer</c> on Windows)
/// as a single argument, without a shell, so no character of the link is interpreted by one. A link
/// that cannot be opened (the opener cannot be started, or it ends with a status other than 0: no
/// browser, nothing that takes the link) is an error line; a host that wants to show it gives
/// <c>failed</c>, which is then told instead, on whichever thread finds out (the opener's end comes on a
/// worker thread), and never writes to the log itself.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly string program;
    private readonly Action<LinkFailure>? failed;

    public DesktopLinkOpener(Action<LinkFailure>? failed = null) : this(OpenerProgram, failed) { }

    /// <summary>Tests hand the link to a program of their own.</summary>
    internal DesktopLinkOpener(string program, Action<LinkFailure>? failed = null)
    {
        this.program = program;
        this.failed = failed;
    }

    public void Open(string url)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        var process = new Process { StartInfo = start, EnableRaisingEvents = failed is not null };
        if (failed is not null) process.Exited += (_, _) => Ended(process, url);
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            process.Dispose();
            Fail(url, e.Message);
            return;
        }
        if (failed is null) process.Dispose();
    }

    // On a worker thread: it reads only its own process and hands one report over.
    private void Ended(Process process, string url)
    {
        try
        {
            int status = process.ExitCode;
            if (status != 0) Fail(url, $"it ended with exit status {status}");
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // The status cannot be read: nothing is known to have failed.
        }
        finally
        {
            process.Dispose();
        }
    }

    private void Fail(string url, string why)
    {
        string line = $"Could not open the link {url} with {program}: {why}";
        if (failed is null) DebugLog.Error(line);
        else failed(new LinkFailure(url, line));
    }

    private static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
