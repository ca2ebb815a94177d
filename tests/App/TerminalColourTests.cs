/*
 * Runs the headless game for one frame at a time and compares how the same log line reaches its
 * reader. OnTerminal wraps the command in script, so that the game writes to a terminal, while the
 * last run goes through GameProcess.Run and a pipe. The runs share one data folder, made for each
 * test instance and deleted in Dispose.
 */
using System.Diagnostics;
using Xunit;

namespace Tests.App;

/// <summary>
/// The headless log on a real terminal (a pseudo-terminal made by <c>script</c>), with and without
/// <c>NO_COLOR</c>, and through a pipe.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class TerminalColourTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("quillon-terminal-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// Closes the quoted text, adds an escaped quote and opens it again, so that the shell reads
    /// one argument: it's becomes 'it'\''s'.
    /// </summary>
    private static string Quoted(string arg) => "'" + arg.Replace("'", "'\\''") + "'";

    private (int rc, string stdout) OnTerminal(string? noColor)
    {
        var game = GameProcess.StartInfo(["--headless", "--frames", "1", "--data-dir", data]);
        var psi = new ProcessStartInfo("script") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The -c option takes one shell command, hence the quoting and joining; -e passes on the
        // game's exit code, so that rc tells how the game ended.
        foreach (var a in (string[])["-qec", string.Join(' ', new[] { game.FileName }.Concat(game.ArgumentList).Select(Quoted)), "/dev/null"])
            psi.ArgumentList.Add(a);
        // An inherited value would turn the null case into the NO_COLOR case.
        psi.Environment.Remove("NO_COLOR");
        if (noColor is not null) psi.Environment["NO_COLOR"] = noColor;
        using var p = Process.Start(psi)!;
        var (rc, stdout, _) = GameProcess.Finish(p);
        return (rc, stdout);
    }

    [SkippableFact]
    public void A_terminal_sees_the_colour_tags_as_colours_and_plain_text_with_NO_COLOR_while_a_pipe_keeps_them()
    {
        Skip.IfNot(File.Exists("/usr/bin/script"), "script (util-linux) is needed to give the program a terminal");

        var (rc, coloured) = OnTerminal(null);
        Assert.Equal(0, rc);
        // The tag's 00ffff arrives as 0;255;255, and the terminal turns \n into \r\n.
        Assert.Contains("info: \e[38;2;0;255;255mMarrow Created\e[39m\r\n", coloured);
        Assert.DoesNotContain("<color=", coloured);

        (rc, string plain) = OnTerminal("1");
        Assert.Equal(0, rc);
        Assert.Contains("info: Marrow Created\r\n", plain);
        Assert.DoesNotContain("<color=", plain);
        Assert.DoesNotContain("\e[38;2;", plain); // the runtime's own terminal set-up (keypad mode) may come, no colour does

        (rc, string piped, _) = GameProcess.Run("--headless", "--frames", "1", "--data-dir", data);
        Assert.Equal(0, rc);
        Assert.Contains("info: <color=#00ffff>Marrow Created</color>\n", piped);
        Assert.DoesNotContain("\e[38;2;", piped);
        Assert.Contains("info: <color=#00ffff>Marrow Created</color>\n", File.ReadAllText(Path.Combine(data, "player.log")));
    }
}
