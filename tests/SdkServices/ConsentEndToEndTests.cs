/*
 * Drives complete game sessions frame by frame on two temporary folders, one for the edited
 * content and one for saved data. A test prepares the content with MakeContent, may seed the
 * preferences with StoreChoice, then starts a session, taps through the interface and compares the
 * journal with the calls it expects. The data folder outlives a session, so a second run in the
 * same test finds the stored choice and adds to the same journal; tests therefore remember how
 * many lines were there and skip them. GDPRMan and Marrow are read through static members, so
 * sessions run one after another.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Kits;
using MarrowSDK;
using Quillon;
using Quillon.Desktop;
using Xunit;

namespace Tests.SdkServices;

/// <summary>
/// Whole headless runs with the real content (test events switched on in a copy of it), read back from
/// the kit journal: what each stored consent lets leave the device, and the enforced first-run dialog.
/// </summary>
public sealed class ConsentEndToEndTests : IDisposable
{
    /// <summary>
    /// Sixty frames make one second of game time, so the waits of 60 and 180 frames below are one
    /// and three seconds.
    /// </summary>
    private const float Step = 1f / 60f;

    private readonly string data = Path.Combine(Path.GetTempPath(), $"quillon-consent-{Guid.NewGuid():N}");
    private readonly string content = Path.Combine(Path.GetTempPath(), $"quillon-consent-content-{Guid.NewGuid():N}");
    /// <summary>
    /// Shared by all sessions of a test, so it must be emptied before a second run's lines are
    /// counted.
    /// </summary>
    private readonly StringWriter output = new();

    /// <summary>
    /// The content folder is not made here; CopyDirectory creates it when a test calls MakeContent.
    /// </summary>
    public ConsentEndToEndTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        // Either folder may be missing, for instance the content one when a test stops before
        // making it.
        foreach (string dir in new[] { data, content })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>A copy of the real content with both test-event flags on and the first-run dialog enforced or not.</summary>
    private void MakeContent(bool enforce)
    {
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
        string root = Path.Combine(content, "templates", "MarrowSDK.json");
        string text = File.ReadAllText(root);
        // Replace does nothing when its text is not found, so this check and the next make a
        // changed template fail here and not as a puzzling count later.
        Assert.Equal(2, Regex.Matches(text, "\"enableTestAnalytics\": false").Count);
        Assert.Contains("\"enforceConsentFlow\": false", text);
        text = text.Replace("\"enableTestAnalytics\": false", "\"enableTestAnalytics\": true");
        if (enforce) text = text.Replace("\"enforceConsentFlow\": false", "\"enforceConsentFlow\": true");
        File.WriteAllText(root, text);
    }

    /// <summary>
    /// Each call opens a new session on the same data and content folders, which is what lets a
    /// second run see the first one's choice. The caller disposes it.
    /// </summary>
    private GameSession Start() => GameSession.Start(
        new CommandLineOptions { Headless = true, DataDir = data, AppId = "com.quillon.makeit" },
        new SessionSetup { Output = output, ContentRoot = content });

    private static void Frames(GameSession session, int n)
    {
        // A Tick that returns false ends the test at that frame, with the session's own failure as
        // the message.
        for (int i = 0; i < n; i++) Assert.True(session.Tick(Step), session.Failure);
    }

    private static void UntilFirstLevel(GameSession session)
    {
        // Waits at most 900 frames, 15 seconds of game time, and stops as soon as start-up is
        // ready and scene 1 is active. If the wait runs out, the scene check below fails.
        for (int i = 0; i < 900 && !(Marrow.IsReady && session.Runtime.ActiveSceneIndex == 1); i++) Frames(session, 1);
        Assert.Equal(1, session.Runtime.ActiveSceneIndex);
        Frames(session, 1);
    }

    private static void Tap(GameSession session, string name)
    {
        var runtime = session.Runtime;
        // The name must match exactly one object, so that the tap cannot land on a namesake.
        var obj = Assert.Single(runtime.FindAll(name));
        Assert.True(obj.ActiveInHierarchy, $"{name} is not on screen");
        // Taps the centre of the rectangle laid out for the current screen size, so the object is
        // hit the way a player would hit it. The frame that follows lets the game act on the tap.
        runtime.Pointer.Tap(UILayout.RectOf(obj, runtime.ScreenWidth, runtime.ScreenHeight).Center);
        Frames(session, 1);
    }

    /// <summary>Through the privacy button: both toggles on, then the first button, which accepts.</summary>
    private static void AcceptFromLevel(GameSession session)
    {
        Tap(session, "PrivacyButton");
        // A tap flips a toggle, so one that is already on must be left alone or it would be
        // switched off.
        if (!GDPRMan.gdprCanvas!.analyticsToggle.isOn) Tap(session, "AnalyticsToggle");
        if (!GDPRMan.gdprCanvas.adsToggle.isOn) Tap(session, "AdsToggle");
        Tap(session, "ProceedButton");
        Assert.False(GDPRMan.isGDPR_flowActive);
    }

    /// <summary>
    /// Turns each journal line, a JSON document of its own, into "kit op", such as "social init",
    /// in the order written. It reads the file afresh each time and may be called while a session
    /// is running.
    /// </summary>
    private List<string> JournalOps() =>
        [.. File.ReadAllLines(Path.Combine(data, KitJournal.FileName)).Select(l =>
        {
            var e = JsonDocument.Parse(l).RootElement;
            return $"{e.GetProperty("kit").GetString()} {e.GetProperty("op").GetString()}";
        })];

    /// <summary>
    /// Counts the output lines that say something was held back for lack of analytics consent. The
    /// tests expect three from a run that starts without consent and none from one that starts with
    /// it.
    /// </summary>
    private int HeldLines() => output.ToString().Split('\n').Count(l => l.Contains("no analytics consent", StringComparison.Ordinal));

    private void StoreChoice(bool analytics, bool ads, bool forgot)
    {
        var prefs = PrefStore.Open(Path.Combine(data, "prefs.json"));
        // Marks the choice as made, which sets a stored refusal apart from a player who has not
        // been asked.
        prefs.SetInt(GDPRMan.ChoiceConfirmedKey, 1);
        prefs.SetInt(GDPRMan.AnalyticsKey, analytics ? 1 : 0);
        prefs.SetInt(GDPRMan.AdsKey, ads ? 1 : 0);
        // The refusing rows set this flag as if the device had already been forgotten, which is
        // why they expect no forgetDevice call.
        prefs.SetInt(GDPRMan.AdjustForgotKey, forgot ? 1 : 0);
        // Needed because the session opens the preferences from the file and not from this object.
        prefs.Save();
    }

    /// <summary>
    /// The position in this list ties a call to its count in Flowing and Held, so the three must be
    /// changed together.
    /// </summary>
    private static readonly string[] Counted =
    [
        "attribution start", "attribution pause", "attribution resume", "attribution forgetDevice",
        "gameAnalytics start", "social init", "social activateApp", "levelAnalytics levelComplete",
    ];

    // Counts of the calls that a run which lets data flow makes after the level loads (or after the
    // acceptance); the first level's start report and the repeated test events are checked apart.
    private static readonly int[] Flowing = [1, 1, 1, 0, 1, 1, 1, 1];
    /// <summary>
    /// The single 1 is at index 5, "social init", the one call that goes out without consent.
    /// </summary>
    private static readonly int[] Held = [0, 0, 0, 0, 0, 1, 0, 0];

    /// <summary>
    /// The flag says whether data flows. Refusing ads alone leaves it true: the analytics choice
    /// decides here.
    /// </summary>
    public static TheoryData<string, bool> States => new()
    {
        { "no choice", true },
        { "accepted", true },
        { "analytics refused", false },
        { "ads refused", true },
        { "refused then accepted", true },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_stored_consent_lets_through_exactly_the_kit_calls_it_allows(string state, bool flows)
    {
        MakeContent(enforce: false);
        // "no choice" matches no case, so that run starts without stored preferences.
        switch (state)
        {
            case "accepted": StoreChoice(true, true, forgot: false); break;
            case "ads refused": StoreChoice(true, false, forgot: false); break;
            case "analytics refused":
            case "refused then accepted": StoreChoice(false, true, forgot: true); break;
        }
        bool acceptInRun = state == "refused then accepted";

        List<string> ops;
        int mark = 0;
        using (var session = Start())
        {
            UntilFirstLevel(session);
            Frames(session, 60);
            if (acceptInRun)
            {
                Assert.Equal(["social init"], JournalOps().Distinct());
                // Everything up to this count was written before the acceptance; the checks at the
                // end skip it. In the other rows the mark stays 0 and the whole journal is
                // checked.
                mark = JournalOps().Count;
                AcceptFromLevel(session);
                // Accepts a second time on purpose: the counts of 1 below then show that no kit is
                // started twice.
                AcceptFromLevel(session);
            }
            session.Pause(true);
            Frames(session, 1);
            session.Pause(false);
            Frames(session, 180);
            // Finishing the level gives the levelComplete call and leads to the next level's start
            // report.
            SceneLoadController.instance!.LevelFinished(0);
            Frames(session, 3);
            Assert.True(Marrow.IsReady);
            session.Quit();
            ops = JournalOps();
        }

        // In the run that accepts, social init came before the acceptance; everything else after it, once.
        int[] expected = flows ? [.. Flowing] : Held;
        // Flowing was spread into a new array, so this write leaves the shared counts alone. Held
        // is used directly, but the write happens only in the accepting row, where data flows.
        if (acceptInRun) expected[Array.IndexOf(Counted, "social init")] = 0;
        var after = ops.Skip(mark).ToList();
        Assert.Equal(expected, Counted.Select(op => after.Count(o => o == op)));
        Assert.Equal(flows, after.Contains("gameAnalytics designEvent"));
        Assert.Equal(flows, after.Contains("social logAppEvent"));
        // The first level's start (unless it came before the acceptance) and the next level's.
        Assert.Equal(flows ? (acceptInRun ? 1 : 2) : 0, after.Count(o => o == "levelAnalytics levelStart"));
        // Means something only in the accepting row; with a mark of 0 there is nothing to take.
        Assert.DoesNotContain("levelAnalytics levelStart", ops.Take(mark));
        // The condition groups as (flows and not acceptInRun). The accepting run also expects 3,
        // because it started up while consent was still refused.
        Assert.Equal(flows && !acceptInRun ? 0 : 3, HeldLines());
        Assert.DoesNotContain("error: ", output.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_enforced_first_run_dialog_holds_start_up_and_every_kit_until_the_choice_and_a_second_run_goes_straight_on(bool accept)
    {
        MakeContent(enforce: true);
        using (var session = Start())
        {
            // Three seconds with no tap: the dialog must stay open and keep the game in scene 0
            // however many frames pass.
            Frames(session, 180);
            var dialog = GDPRMan.gdprCanvas!;
            Assert.True(dialog.root.ActiveInHierarchy);
            Assert.Equal(GDPRpage.Intro, dialog.currentPage);
            Assert.True(Assert.Single(session.Runtime.FindAll("SplashCanvas")).ActiveInHierarchy);
            Assert.Equal(0, session.Runtime.ActiveSceneIndex);
            Assert.False(Marrow.IsReady);
            Assert.Contains("info: first time choice", output.ToString());
            Assert.Equal(["social init"], JournalOps());

            if (accept) Tap(session, "ProceedButton");
            else
            {
                // Refusing takes four taps. The third must bring up the warning page, and the last
                // one, on the same button as the first two, closes the dialog.
                Tap(session, "ParanoiaButton");
                Tap(session, "ParanoiaButton");
                Tap(session, "ProceedButton");
                Assert.Equal(GDPRpage.Warning, dialog.currentPage);
                Tap(session, "ParanoiaButton");
            }
            Assert.False(dialog.root.ActiveSelf);
            UntilFirstLevel(session);
            Frames(session, 60);
            session.Quit();
        }

        var ops = JournalOps();
        if (accept)
        {
            Assert.Equal(1, ops.Count(o => o == "attribution start"));
            Assert.Equal(1, ops.Count(o => o == "gameAnalytics start"));
            Assert.Equal(1, ops.Count(o => o == "social activateApp"));
            Assert.Contains("gameAnalytics designEvent", ops);
            Assert.Equal(1, ops.Count(o => o == "levelAnalytics levelStart"));
            Assert.DoesNotContain("attribution forgetDevice", ops);
        }
        else
        {
            // Compares the whole list, so any further call, or a different order, fails the test.
            Assert.Equal(["social init", "attribution forgetDevice"], ops);
        }
        // Three in both cases, since start-up ran into the missing choice before either answer was
        // given.
        Assert.Equal(3, HeldLines());

        // The choice is stored: the next run shows no dialog and goes to the first level at once.
        output.GetStringBuilder().Clear();
        // The second run adds to the same journal, so its own calls begin after this many lines.
        int before = ops.Count;
        using (var session = Start())
        {
            UntilFirstLevel(session);
            Assert.False(GDPRMan.gdprCanvas!.root.ActiveSelf);
            Assert.DoesNotContain("first time choice", output.ToString());
            session.Quit();
        }
        var second = JournalOps().Skip(before).ToList();
        Assert.Equal(accept, second.Contains("attribution start"));
        Assert.Equal(accept, second.Contains("levelAnalytics levelStart"));
        // A stored acceptance holds nothing back from the start, while a stored refusal holds back
        // the same three as before.
        Assert.Equal(accept ? 0 : 3, HeldLines());
    }

    [Fact]
    public void Without_enforcement_a_first_run_opens_no_dialog_and_lets_data_flow()
    {
        // Nothing is stored and nothing is enforced, and in that case a missing choice does not
        // block the kits.
        MakeContent(enforce: false);
        using (var session = Start())
        {
            UntilFirstLevel(session);
            Assert.False(GDPRMan.gdprCanvas!.root.ActiveSelf);
            Assert.DoesNotContain("first time choice", output.ToString());
            session.Quit();
        }
        Assert.Contains("attribution start", JournalOps());
        Assert.Equal(0, HeldLines());
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy throws if the target exists, so the copy needs a fresh folder; the unique name
        // of the content folder provides it.
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
