/*
 * Starts the program on a given X display and drives its window through xdotool. The constructor
 * returns only once a window is visible, and its id then addresses the later tool calls.
 * Background reads gather output and error lines in one queue, which End joins and checks after
 * the exit; EndBySignal and EndByEscape both finish through End. Dispose kills a run that is still
 * going.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Xunit;

namespace Tests.Window;

/// <summary>One run of the program in a window, from the moment its window shows until it has ended cleanly.</summary>
internal sealed class WindowRun : IDisposable
{
    private readonly Process process;
    private readonly string display;
    private readonly string data;
    /// <summary>
    /// Both stream handlers add to this from background threads, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();
    private bool ended;

    public string Id { get; }

    public WindowRun(string display, string data, params string[] args)
    {
        this.display = display;
        this.data = data;
        string apphost = Path.Combine(AppContext.BaseDirectory, "quillon");
        // Without a native launcher beside the tests, the dll runs through dotnet.
        var start = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "quillon.dll") } };
        foreach (var a in new[] { "--data-dir", data }.Concat(args)) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["DISPLAY"] = display;
        process = Process.Start(GameProcess.WithDefaultSignals(start))!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        // The prefix marks error lines in the shared queue, so End can fail a run that wrote any.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue("stderr: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string? id = null;
        try
        {
            // The window is shown only once it has been sized and placed.
            LiveWindow.WaitFor(() => !process.HasExited && (id = Visible()) is not null, "the window to show");
        }
        catch
        {
            // A throwing constructor gives the caller's using nothing to dispose, so the process
            // is stopped here.
            Dispose();
            throw;
        }
        Id = id!;
    }

    private string? Visible()
    {
        try
        {
            return Tool("xdotool", "search", "--onlyvisible", "--name", "^Quillon$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        }
        catch (InvalidOperationException)
        {
            return null; // xdotool finds nothing yet
        }
    }

    public string Tool(string name, params string[] args) => LiveWindow.RunTool(display, name, args);

    /// <summary>"WxH@X,Y" of the window on the X screen.</summary>
    public string Geometry()
    {
        var g = Tool("xdotool", "getwindowgeometry", "--shell", Id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);
        return $"{g["WIDTH"]}x{g["HEIGHT"]}@{g["X"]},{g["Y"]}";
    }

    public void WaitForGeometry(string expected)
    {
        try
        {
            LiveWindow.WaitFor(() => Geometry() == expected, $"the window to be {expected}", seconds: 10);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}; it is {Geometry()}");
        }
    }

    public void Key(string key)
    {
        // The key command names no window and goes to whichever has the focus, so the focus must
        // be set first.
        Tool("xdotool", "windowfocus", Id);
        Tool("xdotool", "key", key);
    }

    /// <summary>
    /// The number and name must belong together: 15 with "SIGTERM" expects exactly one line holding
    /// that name, "quillon: quit on SIGTERM".
    /// </summary>
    public void EndBySignal(int signal, string name)
    {
        Assert.Equal(0, kill(process.Id, signal));
        string output = End();
        Assert.Equal($"quillon: quit on {name}", Assert.Single(output.Split('\n'), l => l.Contains(name, StringComparison.Ordinal)));
    }

    public void EndByEscape()
    {
        Key("Escape");
        End();
    }

    /// <summary>Waits for the program to end of itself, and checks that it ended cleanly; returns its output.</summary>
    public string End()
    {
        Assert.True(process.WaitForExit(30_000), "the program did not end within 30 s");
        // The wait with a timeout can return before the last output lines are handled; this one
        // also waits for both streams to finish, so the queue is complete when joined.
        process.WaitForExit();
        ended = true;
        string output = string.Join('\n', lines);
        Assert.True(process.ExitCode == 0, $"the program ended with {process.ExitCode}:\n{output}");
        Assert.DoesNotContain("stderr: ", output);
        // Taking the folder's lock shows that the ended program let go of it. The using releases
        // it on return, so a following run can use the same folder.
        using var next = FolderLock.TryTake(data, out string? holder);
        Assert.True(next is not null, $"the data folder is still held by {holder}");
        return output;
    }

    public void Dispose()
    {
        // After a failed test or a timeout in End the program may still be running, and its
        // children go with it.
        if (!ended && !process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
