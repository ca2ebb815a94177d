using System.Text.Json;
using Engine;
using Kits;
using MarrowSDK;
using Quillon.Desktop;
using Xunit;

namespace Tests.SdkServices;

/// <summary>Headless runs of the whole game with the real content: the SDK root with all seven modules on the local kits.</summary>
public sealed class StartUpEndToEndTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), $"quillon-sdk-e2e-{Guid.NewGuid():N}");
    private readonly StringWriter output = new();
    private readonly List<string> copies = [];

    public StartUpEndToEndTests()
    {
        Directory.CreateDirectory(data);
    }

    public void Dispose()
    {
        foreach (string dir in copies.Append(data))
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string RealContent => Path.Combine(AppContext.BaseDirectory, "content");

    private GameSession Run(string appId, string? contentRoot = null, int maxFrames = 600)
    {
        var session = GameSession.Start(
            new CommandLineOptions { Headless = true, DataDir = data, AppId = appId },
            new SessionSetup { Output = output, ContentRoot = contentRoot ?? RealContent });
        for (int i = 0; i < maxFrames && !(Marrow.IsReady && session.Runtime.ActiveSceneIndex == 1); i++)
            Assert.True(session.Tick(1f / 60f), session.Failure);
        session.Tick(1f / 60f);
        return session;
    }

    private List<JsonElement> Journal() =>
        [.. File.ReadAllLines(Path.Combine(data, KitJournal.FileName)).Select(l => JsonDocument.Parse(l).RootElement)];

    private static string Op(JsonElement e) => $"{e.GetProperty("kit").GetString()} {e.GetProperty("op").GetString()}";

    private IEnumerable<string> Lines(string prefix) =>
        output.ToString().Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal));

    private static void Tap(Runtime runtime, string name)
    {
        var obj = Assert.Single(runtime.FindAll(name));
        Assert.True(obj.ActiveInHierarchy, $"{name} is not on screen");
        runtime.Pointer.Tap(UILayout.RectOf(obj, runtime.ScreenWidth, runtime.ScreenHeight).Center);
        runtime.Tick(1f / 60f);
    }

#if GAME_IOS
    private const string ProductionToken = "r8tn3vc6ye1b";
    private const string TestToken = "q7tzw2xmr4ha";
    private const string TestEventToken = "u5ze3k";
#else
    private const string ProductionToken = "k4qzp7xw2m9d";
    private const string TestToken = "b3vn8kpy6sud";
    private const string TestEventToken = "h2wq7r";
#endif

    [Theory]
    [InlineData("com.quillon.makeit", ProductionToken, null)]
    [InlineData("com.marrow.sdktest", TestToken, TestEventToken)]
    public void The_sdk_gets_ready_the_first_level_loads_and_the_journal_holds_the_kits_start_up(string appId, string token, string? eventToken)
    {
        using (var session = Run(appId))
        {
            Assert.True(Marrow.IsReady);
            Assert.Equal(1, session.Runtime.ActiveSceneIndex);
            Assert.Empty(Lines("error: "));
            Assert.Empty(Lines("warning: "));
            session.Quit();
        }

        var journal = Journal();
        var ops = journal.Select(Op).ToList();
        var start = journal.Single(e => Op(e) == "attribution start");
        Assert.Equal(token, start.GetProperty("appToken").GetString());
        Assert.Equal(eventToken is null ? 0 : 1, ops.Count(o => o == "attribution trackEvent"));
        if (eventToken is not null) Assert.Equal(eventToken, journal.Single(e => Op(e) == "attribution trackEvent").GetProperty("token").GetString());
        Assert.True(ops.IndexOf("social init") < ops.IndexOf("social activateApp"));
        Assert.Single(ops, "social activateApp");
        Assert.Single(ops, "gameAnalytics start");
        Assert.True(ops.IndexOf("social activateApp") < ops.IndexOf("levelAnalytics levelStart"));
    }

    [Fact]
    public void On_the_first_level_the_privacy_button_opens_the_consent_options_and_a_refusal_reaches_the_attribution_kit()
    {
        using (var session = Run("com.quillon.makeit"))
        {
            var runtime = session.Runtime;
            Tap(runtime, "PrivacyButton");
            Assert.True(GDPRMan.isGDPR_flowActive);
            Tap(runtime, "AdsToggle");
            Tap(runtime, "ProceedButton");
            Tap(runtime, "ParanoiaButton");

            Assert.False(GDPRMan.isGDPR_flowActive);
            Assert.False(GDPRMan.HasAnalyticsPermission);
            Assert.True(GDPRMan.HasAdPermission);
            Assert.True(Assert.Single(runtime.FindAll("ManageSettingsButton")).ActiveInHierarchy);
            session.Quit();
        }

        Assert.Single(Journal(), e => Op(e) == "attribution forgetDevice");
    }

    [Fact]
    public void A_malformed_assignments_file_is_one_error_and_start_up_goes_on()
    {
        File.WriteAllText(Path.Combine(data, ABMan.AssignmentsFile), "{ not json");

        using var session = Run("com.quillon.makeit");

        Assert.Equal(1, session.Runtime.ActiveSceneIndex);
        Assert.Contains(ABMan.AssignmentsFile, Assert.Single(Lines("error: ")));
    }

    [Fact]
    public void A_module_that_throws_at_start_is_dropped_and_the_rest_of_start_up_goes_on()
    {
        string content = Path.Combine(Path.GetTempPath(), $"quillon-sdk-content-{Guid.NewGuid():N}");
        copies.Add(content);
        CopyDirectory(RealContent, content);
        string root = Path.Combine(content, "templates", "MarrowSDK.json");
        string text = File.ReadAllText(root);
        Assert.Contains("\"appToken\":", text);
        File.WriteAllText(root, System.Text.RegularExpressions.Regex.Replace(text, "\"appToken\": \\{[^}]*\\},", ""));

        using (var session = Run("com.quillon.makeit", content))
        {
            Assert.Equal(1, session.Runtime.ActiveSceneIndex);
            Assert.Contains("error: A marrow SDK wrapper has failed to initialize properly!: MarrowSDK.AdjustMan", Lines("error: "));
            session.Quit();
        }

        var ops = Journal().Select(Op).ToList();
        Assert.DoesNotContain("attribution start", ops);
        Assert.Contains("social activateApp", ops);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
