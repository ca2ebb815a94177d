using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit;

namespace Tests;

/// <summary>The built program as a process of its own, with its output read to the end.</summary>
internal static class GameProcess
{
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quillon.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// The same start with SIGINT and SIGTERM at their default handling. A test run started in the
    /// background of a shell without job control (as a CI runner may start it) ignores SIGINT, a child
    /// inherits that, and the runtime keeps an ignored signal ignored: the game would never see the
    /// signal the test sends. GNU env resets them and then runs the program in the same process.
    /// </summary>
    public static ProcessStartInfo WithDefaultSignals(ProcessStartInfo psi)
    {
        const string env = "/usr/bin/env";
        if (!File.Exists(env)) return psi;
        var wrapped = new ProcessStartInfo(env)
        {
            RedirectStandardOutput = psi.RedirectStandardOutput,
            RedirectStandardError = psi.RedirectStandardError,
            UseShellExecute = false,
        };
        wrapped.ArgumentList.Add("--default-signal=INT,TERM");
        wrapped.ArgumentList.Add(psi.FileName);
        foreach (var a in psi.ArgumentList) wrapped.ArgumentList.Add(a);
        foreach (var (key, value) in psi.Environment) wrapped.Environment[key] = value;
        return wrapped;
    }

    public static (int rc, string stdout, string stderr) Finish(Process p)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "quillon did not end within a minute");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static (int rc, string stdout, string stderr) Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        return Finish(p);
    }

    /// <summary>
    /// Sets the stored level index in a data folder's prefs.json, with the consent choice made so that no
    /// dialog opens; other stored entries stay.
    /// </summary>
    public static void StoreLevel(string dataDir, int levelIndex)
    {
        Directory.CreateDirectory(dataDir);
        string prefs = Path.Combine(dataDir, "prefs.json");
        var doc = File.Exists(prefs) ? JsonNode.Parse(File.ReadAllText(prefs))!.AsObject() : new JsonObject { ["version"] = 1, ["entries"] = new JsonObject() };
        var entries = doc["entries"]!.AsObject();
        entries["LEVEL_INDEX"] = new JsonObject { ["int"] = levelIndex };
        foreach (var key in new[] { "GDPR_ANALYTICS", "GDPR_ADS", "GDPR_CHOICE_CONFIRMED" }) entries[key] = new JsonObject { ["int"] = 1 };
        File.WriteAllText(prefs, doc.ToJsonString());
    }
}
