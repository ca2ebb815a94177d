/*
 * Runs the consent module against its real dialog and checks what a player's choice changes. A
 * test usually builds the module with Module(), opens the dialog through a flow method or a
 * button, and taps objects by name to reach a result. Outcomes are read back from the static
 * members of GDPRMan, the stored preferences, the log and the recording attribution kit. The
 * module and its dialog must exist before Dialog is used, and tests that go through Refuse load a
 * level first. Restart tests must boot, build the module and load the level again before they go
 * on.
 */
using Engine;
using Kits;
using MarrowSDK;
using Tests.Fakes;
using Xunit;

namespace Tests.SdkServices;

/// <summary>The consent module with the real consent dialog, driven by taps where a player would tap.</summary>
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// fixture, released in Dispose.
    /// </summary>
    private readonly SdkFixture f = new();

    /// <summary>
    /// Pasted unquoted into the module's JSON, so it must itself be a valid JSON array.
    /// </summary>
    private const string Links = """["https://www.marrowgames.com/privacy", "https://policies.google.com/privacy"]""";

    public ConsentTests() => f.Runtime.Boot(runStartupHooks: false);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a module with the dialog template and both links, ignores its reports, and runs one
    /// frame so that taps find a started dialog. Tests that need the reports do these steps
    /// themselves.
    /// </summary>
    private GDPRMan Module()
    {
        var module = f.MakeModule<GDPRMan>($$"""{ "gdprTemplate": "GDPRDialog", "partnerLinks": {{Links}} }""");
        // ToLevel loads another scene later, and the module has to survive that load.
        World.KeepAlive(module.GameObject);
        module.InitializeSuperEarly(true, _ => { });
        f.Frames(1);
        return module;
    }

    /// <summary>
    /// Looked up on each use, so after a restart it gives the new dialog. Using it before a module
    /// has made one fails with a null reference.
    /// </summary>
    private static GDPRFlowController Dialog => GDPRMan.gdprCanvas!;

    private void ToLevel(int index = 1)
    {
        World.LoadScene(index);
        f.Frames(2);
    }

    private void Refuse(bool analytics, bool ads)
    {
        GDPRMan.RequestGDPRFlow();
        // A tap flips the toggle, so it is tapped only when it differs from the wanted value; an
        // unconditional tap would undo a stored choice that already matches.
        if (Dialog.analyticsToggle.isOn != analytics) f.Tap("AnalyticsToggle");
        if (Dialog.adsToggle.isOn != ads) f.Tap("AdsToggle");
        f.Tap("ProceedButton");
        if (analytics && ads) return;
        Assert.Equal(GDPRpage.Warning, Dialog.currentPage);
        f.Tap("ParanoiaButton");
    }

    /// <summary>
    /// Reads the button's own flag and ignores its parents, so the answer does not depend on
    /// whether an enclosing object is hidden.
    /// </summary>
    private bool ManageButtonShown => f.Find("ManageSettingsButton").ActiveSelf;

    [Fact]
    public void At_start_up_the_dialog_is_made_hidden_named_and_linked_and_the_module_waits_for_a_result()
    {
        // Module() is not used here because it throws the reports away and runs a frame; this test
        // checks the state straight after initialization.
        var reports = new List<IMarrowInitiatable>();
        var module = f.MakeModule<GDPRMan>($$"""{ "gdprTemplate": "GDPRDialog", "partnerLinks": {{Links}} }""");
        module.InitializeSuperEarly(true, reports.Add);

        // The report arrives during initialization although IsReady is still false; only a result
        // from the dialog makes the module ready.
        Assert.Same(module, Assert.Single(reports));
        Assert.Same(module, GDPRMan.Instance);
        Assert.False(module.IsReady);
        Assert.False(Dialog.root.ActiveSelf);
        Assert.False(ManageButtonShown);
        Assert.True(Dialog.GameObject.KeptAcrossLoads);
        Assert.Equal("Quillon", Dialog.currentGameName);
        Assert.Equal("Make Quillon better and stay free!", Dialog.introHeader.text);
        Assert.Equal(["marrowgames", "google"], Dialog.linkRoot.Children.Select(c => c.Name));
        Assert.False(GDPRMan.HasAnalyticsPermission);
        Assert.False(GDPRMan.HasAdPermission);
        Assert.True(GDPRMan.IsPermissionPending);
        Assert.DoesNotContain("first time choice", f.Lines(LogKind.Info));
        // The fallback is -1, so reading 0 proves that start-up wrote the key; a missing key would
        // show as -1.
        Assert.Equal([0, 0, 0, 0], new[] { GDPRMan.AnalyticsKey, GDPRMan.AdsKey, GDPRMan.ChoiceConfirmedKey, GDPRMan.AdjustForgotKey }.Select(k => f.Prefs.GetInt(k, -1)));
    }

    /// <summary>
    /// Both toggles are off when the button is tapped, yet the result is (true, true): on the intro
    /// page the proceed button does not consult them.
    /// </summary>
    [Fact]
    public void First_time_dialog_opens_on_the_intro_and_its_first_button_accepts_everything_whatever_the_toggles()
    {
        Module();
        var results = new List<(bool, bool)>();

        Dialog.StartFlow((a, b) => results.Add((a, b)));
        f.Frames(1);

        Assert.Contains("first time choice", f.Lines(LogKind.Info));
        Assert.False(Dialog.analyticsToggle.isOn);
        Assert.False(Dialog.adsToggle.isOn);
        Assert.Equal(["IntroPage"], Dialog.panelRoot.Children.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.Equal("Awesome! I support that :)", f.TextOf("ProceedButton"));
        Assert.Equal("Manage Data Settings", f.TextOf("ParanoiaButton"));

        f.Tap("ProceedButton");

        Assert.Equal([(true, true)], results);
        Assert.False(Dialog.root.ActiveSelf);
        // Completing clears the callback. That is why showing the root by hand and tapping again
        // below adds no second entry to the results.
        Assert.Null(Dialog.onComplete_analytics_ads);

        // Finishing again without a new opening reaches nobody.
        Dialog.root.SetActive(true);
        f.Tap("ProceedButton");
        Assert.Equal([(true, true)], results);
    }

    [Fact]
    public void Reopening_writes_no_first_time_line_and_Disable_also_hides_the_manage_settings_button()
    {
        Module();
        ToLevel();
        // A refusal comes first so that the manage settings button is showing; otherwise its
        // hiding on reopening would prove nothing.
        Refuse(analytics: false, ads: false);
        Assert.True(ManageButtonShown);
        f.Log.Clear();

        Dialog.ReturnToFlow(null);
        Assert.False(ManageButtonShown);
        Assert.Empty(f.Log.Entries);
        // ReturnToFlow has already hidden the button, so it is switched on by hand to show that
        // Disable hides it as well.
        Dialog.disruptiveButton.GameObject.SetActive(true);

        Dialog.Disable();

        Assert.False(Dialog.root.ActiveSelf);
        Assert.False(ManageButtonShown);
    }

    /// <summary>
    /// Each row holds the taps made from the intro page, then the expected page and its two labels.
    /// ParanoiaButton goes Intro, Benefits, Options and then back to Benefits. ProceedButton on
    /// Options leads to Warning because both toggles are still off, and on Warning it returns to
    /// Options.
    /// </summary>
    public static TheoryData<string[], GDPRpage, string, string> PagePaths => new()
    {
        { [], GDPRpage.Intro, "Awesome! I support that :)", "Manage Data Settings" },
        { ["ParanoiaButton"], GDPRpage.Benefits, "Awesome! I support that :)", "Next" },
        { ["ParanoiaButton", "ParanoiaButton"], GDPRpage.Options, "Accept", "Back" },
        { ["ParanoiaButton", "ParanoiaButton", "ParanoiaButton"], GDPRpage.Benefits, "Awesome! I support that :)", "Next" },
        { ["ParanoiaButton", "ParanoiaButton", "ProceedButton"], GDPRpage.Warning, "Let me fix my settings", "I understand" },
        { ["ParanoiaButton", "ParanoiaButton", "ProceedButton", "ProceedButton"], GDPRpage.Options, "Accept", "Back" },
    };

    [Theory]
    [MemberData(nameof(PagePaths))]
    public void Buttons_walk_the_pages_with_their_labels_and_only_the_current_panel_shown(string[] taps, GDPRpage page, string proceed, string paranoia)
    {
        Module();
        Dialog.StartFlow(null);
        f.Frames(1);

        foreach (string tap in taps) f.Tap(tap);

        Assert.Equal(page, Dialog.currentPage);
        Assert.Equal(proceed, Dialog.proceedText.text);
        Assert.Equal(paranoia, Dialog.paranoiaText.text);
        var panels = Dialog.panelRoot.Children;
        // The page's number is used as the index of its panel, so the children of panelRoot must
        // stay in the order of GDPRpage. For number 2 the expected flags are false, false, true,
        // false.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == (int)page), panels.Select(p => p.ActiveSelf));
        Assert.True(Dialog.root.ActiveSelf);
    }

    [Fact]
    public void A_partial_choice_leaves_only_through_the_warning_page_and_fixing_keeps_the_toggles()
    {
        Module();
        ToLevel();
        // Accepting everything first means both toggles are on when the dialog reopens, so one tap
        // on analytics makes the choice partial.
        Refuse(analytics: true, ads: true);
        var results = new List<(bool, bool)>();

        Dialog.ReturnToFlow((a, b) => results.Add((a, b)));
        Assert.True(Dialog.analyticsToggle.isOn);
        Assert.True(Dialog.adsToggle.isOn);
        f.Tap("AnalyticsToggle");
        f.Tap("ProceedButton");
        Assert.Equal(GDPRpage.Warning, Dialog.currentPage);
        Assert.Equal(("Let me fix my settings", "I understand"), (f.TextOf("ProceedButton"), f.TextOf("ParanoiaButton")));
        f.Tap("ProceedButton");
        Assert.Equal(GDPRpage.Options, Dialog.currentPage);
        Assert.False(Dialog.analyticsToggle.isOn);
        Assert.True(Dialog.adsToggle.isOn);
        Assert.Empty(results);

        // Going back to fix the settings does not count as a confirmation: the unchanged partial
        // choice must pass the warning page again before (false, true) is reported.
        f.Tap("ProceedButton");
        f.Tap("ParanoiaButton");

        Assert.Equal([(false, true)], results);
        Assert.False(Dialog.root.ActiveSelf);
    }

    [Fact]
    public void Panels_beyond_the_fourth_are_always_hidden_and_an_unknown_page_is_an_error()
    {
        Module();
        var extra = new GameObject("ExtraPage");
        // Becomes the fifth child, at index 4, which matches none of the four pages and so is
        // hidden when the flow starts.
        extra.SetParent(Dialog.panelRoot);
        Dialog.StartFlow(null);
        Assert.False(extra.ActiveSelf);

        // The value 7 lies outside the four pages. Each button then logs one error and leaves the
        // dialog open, which gives the two equal lines below.
        Dialog.currentPage = (GDPRpage)7;
        f.Log.Clear();
        Dialog.proceedButton.Click();
        Dialog.paranoiaButton.Click();

        Assert.Equal(["Unknown case!", "Unknown case!"], f.Lines(LogKind.Error));
        Assert.True(Dialog.root.ActiveSelf);
    }

    [Fact]
    public void Opening_while_open_replaces_the_callback_and_Disable_closes_without_a_result()
    {
        Module();
        var first = new List<(bool, bool)>();
        var second = new List<(bool, bool)>();
        Dialog.StartFlow((a, b) => first.Add((a, b)));
        Dialog.ReturnToFlow((a, b) => second.Add((a, b)));
        Assert.Equal(GDPRpage.Options, Dialog.currentPage);

        Dialog.Disable();
        Assert.False(Dialog.root.ActiveSelf);
        // Disable hides the dialog but neither calls nor clears the callback. The test passes the
        // kept callback to StartFlow again and shows that it is the second one, so ReturnToFlow
        // had replaced the first.
        Assert.NotNull(Dialog.onComplete_analytics_ads);

        Dialog.StartFlow(Dialog.onComplete_analytics_ads);
        f.Frames(1);
        f.Tap("ProceedButton");
        Assert.Empty(first);
        Assert.Equal([(true, true)], second);
    }

    [Fact]
    public void The_game_name_is_filled_into_the_four_texts_as_it_is()
    {
        Module();

        // The name itself looks like a format placeholder. It must come through literally, so text
        // that already contains the name must not be formatted a second time.
        Dialog.SetName("{0} Quest");

        Assert.Equal("{0} Quest", Dialog.currentGameName);
        Assert.Equal("Make {0} Quest better and stay free!", Dialog.introHeader.text);
        Assert.Equal("How your data makes {0} Quest better!", Dialog.benefitsTitle.text);
        Assert.Equal("If you don't give us consent to use your data, you will be making our ability to support {0} Quest harder, which may result in negatively affecting the user experience.", Dialog.warningBody.text);
        Assert.Equal("Hey! We hope you're excited to try {0} Quest. Before you get started though, our team wanted to let you know, upon getting your consent we're going to continue improving our game with your device data. "
            + "Specifically, we will be using your device data to optimize your gameplay mechanics, application stability, and show relevant ads which will give you more in-game currency. "
            + "As always, we thank you for playing our game and helping us in anyway possible. "
            + "If you're ever interested in sharing your data, you can always adjust your settings at a later time as well.", Dialog.introBody.text);
    }

    /// <summary>
    /// The forget request is remembered under AdjustForgotKey, and that stored value outlives a
    /// restart. The string argument only labels the case in the test list.
    /// </summary>
    [Theory]
    [InlineData(false, "two dialog runs")]
    [InlineData(true, "two runs of the application")]
    public void Refusing_analytics_twice_asks_the_attribution_kit_to_forget_the_device_once(bool restart, string _)
    {
        Module();
        ToLevel();
        Refuse(analytics: false, ads: true);
        Assert.Equal(["forgetDevice"], f.Kits.Attribution.Calls);
        if (restart)
        {
            f.Restart();
            f.Runtime.Boot(runStartupHooks: false);
            Module();
            ToLevel();
            Assert.True(GDPRMan.IsChoiceConfirmed);
            Assert.False(GDPRMan.HasAnalyticsPermission);
        }

        // Accepting in between does not reset the stored mark, so the refusal that follows makes
        // no second call to the kit.
        Refuse(analytics: true, ads: true);
        Refuse(analytics: false, ads: false);

        Assert.Equal(["forgetDevice"], f.Kits.Attribution.Calls);
        Assert.Equal(1, f.Prefs.GetInt(GDPRMan.AdjustForgotKey));
    }

    /// <summary>
    /// The last value is true unless both permissions are given; it is the expected state of the
    /// pending flag and of the manage settings button.
    /// </summary>
    public static TheoryData<bool, bool, bool> Results => new()
    {
        { true, true, false },
        { true, false, true },
        { false, true, true },
        { false, false, true },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_result_is_stored_and_the_manage_settings_button_stays_while_a_permission_is_refused(bool analytics, bool ads, bool shown)
    {
        var module = Module();
        ToLevel();

        Refuse(analytics, ads);

        Assert.Equal(analytics, GDPRMan.HasAnalyticsPermission);
        Assert.Equal(ads, GDPRMan.HasAdPermission);
        Assert.Equal(shown, GDPRMan.IsPermissionPending);
        Assert.Equal(shown, ManageButtonShown);
        Assert.True(module.IsReady);
        Assert.Equal([1, analytics ? 1 : 0, ads ? 1 : 0], new[] { GDPRMan.ChoiceConfirmedKey, GDPRMan.AnalyticsKey, GDPRMan.AdsKey }.Select(k => f.Prefs.GetInt(k, -1)));
        // Only the analytics answer decides the forget call: (true, false) refuses ads and still
        // leaves the kit untouched.
        Assert.Equal(analytics ? [] : ["forgetDevice"], f.Kits.Attribution.Calls);
    }

    [Fact]
    public void The_manage_settings_button_carries_one_handler_after_any_number_of_results_and_reopens_the_options()
    {
        Module();
        ToLevel();
        // Repeated results would expose handlers piling up: if each one added another, the count
        // would be 3 after the last pass and one tap would reopen the dialog three times.
        for (int i = 0; i < 3; i++)
        {
            Refuse(analytics: true, ads: false);
            Assert.Equal(1, Dialog.disruptiveButton.onClick.Count);
        }

        f.Tap("ManageSettingsButton");

        Assert.True(Dialog.root.ActiveSelf);
        Assert.Equal(GDPRpage.Options, Dialog.currentPage);
        Assert.False(ManageButtonShown);
        Assert.True(GDPRMan.isGDPR_flowActive);
        // The reopened options show the last stored choice, analytics on and ads off, rather than
        // a blank start.
        Assert.True(Dialog.analyticsToggle.isOn);
        Assert.False(Dialog.adsToggle.isOn);
    }

    [Fact]
    public void The_flow_event_is_raised_on_opening_and_on_the_result_with_the_flag_true_then_false()
    {
        Module();
        ToLevel();
        var seen = new List<bool>();
        // The event carries no argument, so the handler reads the static flag. The flag must
        // therefore change before the event is raised; two complete flows then give true, false,
        // true, false.
        GDPRMan.onGDPR_FlowEnableDisable.Add(() => seen.Add(GDPRMan.isGDPR_flowActive));

        Refuse(analytics: true, ads: true);
        Refuse(analytics: false, ads: true);

        Assert.Equal([true, false, true, false], seen);
    }

    [Fact]
    public void A_held_back_ready_report_is_made_once_with_the_module()
    {
        var module = Module();
        ToLevel();
        var reports = new List<IMarrowInitiatable>();
        // Set after start-up to stand for a report still owed. The first result calls it and sets
        // it to null, so the second result has nobody left to tell.
        GDPRMan.ReportModuleIsReady = reports.Add;

        Refuse(analytics: true, ads: true);
        Refuse(analytics: true, ads: true);

        Assert.Same(module, Assert.Single(reports));
        Assert.Null(GDPRMan.ReportModuleIsReady);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_privacy_button_is_on_level_screens_only_and_opens_the_options(int scene, bool shown)
    {
        Module();
        // Case 0 loads no scene and only lets two frames pass, so it checks the screen that is
        // present after booting.
        if (scene > 0) ToLevel(scene);
        else f.Frames(2);

        // Checks the whole parent chain, since the button can be hidden through an object above
        // it.
        Assert.Equal(shown, f.Find("PrivacyButton").ActiveInHierarchy);
        if (!shown) return;
        f.Tap("PrivacyButton");
        Assert.True(Dialog.root.ActiveSelf);
        Assert.Equal(GDPRpage.Options, Dialog.currentPage);
        Assert.True(GDPRMan.isGDPR_flowActive);
    }

    [Fact]
    public void A_refusal_made_in_an_earlier_run_shows_the_manage_settings_button_at_start_up()
    {
        Module();
        ToLevel();
        Refuse(analytics: true, ads: false);

        // The button must come back from the stored choice alone, as no result is given in the
        // second run.
        f.Restart();
        f.Runtime.Boot(runStartupHooks: false);
        Module();
        ToLevel();

        Assert.True(ManageButtonShown);
        f.Tap("ManageSettingsButton");
        Assert.Equal(GDPRpage.Options, Dialog.currentPage);
    }

    [Fact]
    public void Without_a_dialog_the_request_is_an_error_and_changes_nothing()
    {
        // The module is added without a template field, so there is no dialog to open. The request
        // logs one error and the active flag stays false.
        f.AddModule<GDPRMan>();

        GDPRMan.RequestGDPRFlow();

        Assert.Single(f.Lines(LogKind.Error));
        Assert.False(GDPRMan.isGDPR_flowActive);
    }

    [Fact]
    public void A_forget_device_call_that_throws_is_logged_and_the_rest_of_the_result_still_runs()
    {
        var module = Module();
        ToLevel();
        var kit = new ThrowingAttributionKit();
        // Swapped in after the module has started, which works because the kit is looked up when
        // the result is handled.
        KitServices.Attribution = kit;
        var reports = new List<IMarrowInitiatable>();
        GDPRMan.ReportModuleIsReady = reports.Add;
        var seen = new List<bool>();
        GDPRMan.onGDPR_FlowEnableDisable.Add(() => seen.Add(GDPRMan.isGDPR_flowActive));
        // Emptied so that the single error expected below can only come from the failed forget
        // call.
        f.Log.Clear();

        Refuse(analytics: false, ads: true);

        Assert.Equal(1, kit.Attempts);
        Assert.Contains("could not forget", Assert.Single(f.Lines(LogKind.Error)));
        Assert.Equal([1, 0, 1], new[] { GDPRMan.ChoiceConfirmedKey, GDPRMan.AnalyticsKey, GDPRMan.AdsKey }.Select(k => f.Prefs.GetInt(k, -1)));
        Assert.False(GDPRMan.isGDPR_flowActive);
        Assert.False(Dialog.root.ActiveSelf);
        Assert.Equal([true, false], seen);
        Assert.Same(module, Assert.Single(reports));
        Assert.True(module.IsReady);
        Assert.True(ManageButtonShown);
        Assert.Equal(1, Dialog.disruptiveButton.onClick.Count);

        // The device was not forgotten, so the next refusal asks again, and then only once.
        Assert.Equal(0, f.Prefs.GetInt(GDPRMan.AdjustForgotKey));
        KitServices.Attribution = f.Kits.Attribution;
        // The stored choice is still analytics off and ads on, so no toggle needs a tap: proceed
        // leads to the warning and the next tap confirms. This refusal reaches the working kit,
        // and the Refuse after it must add no call.
        f.Tap("ManageSettingsButton");
        f.Tap("ProceedButton");
        f.Tap("ParanoiaButton");
        Refuse(analytics: false, ads: false);
        Assert.Equal(["forgetDevice"], f.Kits.Attribution.Calls);
        Assert.Equal(1, f.Prefs.GetInt(GDPRMan.AdjustForgotKey));
    }

    /// <summary>
    /// Does nothing except in ForgetDevice, which counts the attempt before throwing, so a test can
    /// tell a failed call from one that was never made.
    /// </summary>
    private sealed class ThrowingAttributionKit : IAttributionKit
    {
        public int Attempts;

        public void Start(AttributionConfig config) { }
        public void TrackEvent(AttributionEvent e) { }
        public void OnPause() { }
        public void OnResume() { }

        public void ForgetDevice()
        {
            Attempts++;
            throw new IOException("the service cannot be reached");
        }
    }
}
