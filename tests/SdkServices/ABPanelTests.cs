/*
 * Exercises the A/B test panel from opening to applying or closing. `Module` builds an `ABMan`
 * with entries, `Open` asks it for a panel, and the `TestABController` makes a row for each entry
 * that has a setting. Tests then tap controls by name or move the pointer, and read the result
 * from the labels, the row's `selectionIndex` and the stored text under "AB_KEY_" plus the title.
 * Some tests instantiate the template and call `Init` themselves, to pass their own callback or
 * entries. The later ones cover scrolling, the request gate and leaving without applying.
 */
using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.SdkServices;

/// <summary>The A/B test panel from its real template, opened through the module as a tester opens it.</summary>
public sealed class ABPanelTests : IDisposable
{
    private readonly SdkFixture f = new();
    private static readonly ABtype K = (ABtype)1;
    private static readonly ABtype V = (ABtype)2;

    public ABPanelTests() => f.Runtime.Boot(runStartupHooks: false);

    public void Dispose() => f.Dispose();

    private static ABKeep Entry(ABtype type, string title, params (string value, string significance)[] definitions) => new()
    {
        ab_type = type,
        title = title,
        displayDefinitions = [.. definitions.Select(d => new ABDisplayDefinitions { value = d.value, significance = d.significance })],
    };

    /// <summary>
    /// The third definition has no significance, so a row that selects it shows the value "C"
    /// instead.
    /// </summary>
    private static readonly (string, string)[] Abc = [("A", "first"), ("B", "second"), ("C", "")];

    private ABMan Module(bool enablePanel, params ABKeep[] entries)
    {
        var module = f.MakeModule<ABMan>($$"""{ "templateReference": "ABTestPanel", "enableABTestPanel": {{(enablePanel ? "true" : "false")}} }""");
        World.KeepAlive(module.GameObject);
        module.AB_entries.AddRange(entries);
        module.InitializeSuperEarly(true, _ => { });
        return module;
    }

    /// <summary>
    /// The call is static and reaches the module through `ABMan`, so a module must have been
    /// initialised first. The returned panel is the newest one, as each opening replaces `Panel`.
    /// </summary>
    private TestABController Open(ABMan module)
    {
        ABMan.OpenTestPanel();
        f.Frames(1);
        return module.Panel!;
    }

    [Fact]
    public void A_row_shows_the_current_value_and_cycles_through_its_definitions_both_ways()
    {
        var module = Module(false, Entry(K, "mode", Abc));
        module.allSettings[K].ForceSetValue("B");
        Open(module);

        Assert.Equal("mode", f.TextOf("Title"));
        // The stored "B" is matched to its definition and shown by its significance. From there
        // next goes to "C", wraps to "A", and previous wraps back to "C".
        Assert.Equal("second", f.TextOf("Value"));
        f.Tap("NextButton");
        Assert.Equal("C", f.TextOf("Value"));
        f.Tap("NextButton");
        Assert.Equal("first", f.TextOf("Value"));
        f.Tap("PrevButton");
        Assert.Equal("C", f.TextOf("Value"));
    }

    [Theory]
    [InlineData("NextButton")]
    [InlineData("PrevButton")]
    public void An_unmatched_setting_shows_that_the_server_was_silent_and_either_button_selects_the_first_entry(string button)
    {
        var module = Module(false, Entry(K, "mode", Abc));
        var panel = Open(module);
        Assert.Equal("server was silent", f.TextOf("Value"));

        panel.OnApply();
        // With nothing selected the index is -1, and applying leaves the setting's text empty
        // instead of choosing a value for the tester.
        Assert.Equal("", f.Prefs.GetString("AB_KEY_mode"));

        // Applying closed the panel, so it is opened again. Both buttons must go from -1 to 0;
        // plain wrapping arithmetic would take previous from -1 to 1 among three entries.
        Open(module);
        f.Tap(button);
        Assert.Equal("first", f.TextOf("Value"));
    }

    [Fact]
    public void Apply_forces_the_selected_values_even_on_an_assigned_setting_and_closes_the_panel()
    {
        var module = Module(false, Entry(K, "mode", Abc), Entry(V, "other", Abc));
        module.allSettings[K].ForceSetValue("A");
        var panel = Open(module);
        var rows = panel.modules;
        Assert.Equal(2, rows.Count);
        // Y grows downwards, so the first entry's row lies above the second, by more than 10
        // units.
        Assert.True(UILayout.RectOf(rows[0].GameObject, 540, 960).Y < UILayout.RectOf(rows[1].GameObject, 540, 960).Y - 10);

        // Moves the first row from "A" to "B" and leaves the second unselected, so applying must
        // change one setting and leave the other empty.
        rows[0].OnNext();
        f.Tap("ApplyButton");

        Assert.Equal("B", f.Prefs.GetString("AB_KEY_mode"));
        Assert.Equal("", f.Prefs.GetString("AB_KEY_other"));
        Assert.False(panel.root.ActiveSelf);
        // Closing hides the root but keeps the rows under it.
        Assert.Equal(2, panel.spawnRoot.Children.Count);
    }

    [Fact]
    public void Opening_with_no_settings_closes_at_once_and_calls_back_once_and_a_second_apply_calls_nothing()
    {
        var panelObject = Templates.Load("ABTestPanel")!.Instantiate();
        var panel = panelObject.GetComponent<TestABController>()!;
        int calls = 0;

        // Called directly with an empty list, `Init` closes the panel at once. The module's own
        // opening behaves differently: there an empty panel stays open with a notice.
        panel.Init(() => calls++, []);
        Assert.Equal(1, calls);
        Assert.False(panel.root.ActiveSelf);

        panel.OnApply();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_apply_applies_the_rows_again_without_the_callback()
    {
        var module = Module(false, Entry(K, "mode", Abc));
        // The discarded read is made for its effect: the entries need their settings before a
        // panel receives them directly, without `OpenTestPanel`.
        _ = module.allSettings;
        var panel = Templates.Load("ABTestPanel")!.Instantiate().GetComponent<TestABController>()!;
        int calls = 0;
        panel.Init(() => calls++, module.AB_entries);
        panel.modules[0].OnNext();

        panel.OnApply();
        // Changes the setting behind the panel's back. The row still holds index 0, so the second
        // apply writes "A" over "C", while the callback has already been used up.
        module.allSettings[K].ForceSetValue("C");
        panel.OnApply();

        Assert.Equal(1, calls);
        Assert.Equal("A", f.Prefs.GetString("AB_KEY_mode"));
    }

    [Theory]
    [InlineData("X", 2, "third")]
    [InlineData("x", -1, "server was silent")]
    [InlineData("X ", -1, "server was silent")]
    [InlineData("Y", 1, "second")]
    public void The_shown_entry_is_the_last_whose_value_equals_the_text_exactly(string text, int index, string shown)
    {
        // "X" occurs at index 0 and at index 2, and the later one wins. Case and trailing spaces
        // count, so "x" and "X " match nothing and give -1.
        var module = Module(false, Entry(K, "mode", ("X", "first"), ("Y", "second"), ("X", "third")));
        module.allSettings[K].ForceSetValue(text);

        var row = Assert.Single(Open(module).modules);

        Assert.Equal(index, row.selectionIndex);
        Assert.Equal(3, row.N);
        Assert.Equal(shown, f.TextOf("Value"));
    }

    [Fact]
    public void Rows_are_made_under_the_spawn_root_at_unit_scale_and_loaded_with_their_entry()
    {
        var entry = Entry(K, "mode", Abc);
        var module = Module(false, entry);
        _ = module.allSettings;
        var panel = Templates.Load("ABTestPanel")!.Instantiate().GetComponent<TestABController>()!;
        string row3 = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "templates", "ABTestRow.json"))
            .Replace("\"name\": \"ABTestRow\",", "\"name\": \"ABTestRow\", \"scale\": [3, 3, 3],");
        f.Content.AddTemplate("ScaledRow", row3);
        panel.moduleTemplate = Templates.Load("ScaledRow")!;
        // Proves that the text replacement above took effect. If the template's wording changed,
        // the row would have unit scale anyway and the check below would show nothing.
        Assert.Equal(new System.Numerics.Vector3(3), panel.moduleTemplate.Instantiate().LocalScale);

        panel.Init(null, module.AB_entries);

        var row = Assert.Single(panel.modules);
        Assert.Same(panel.spawnRoot, row.GameObject.Parent);
        Assert.Equal(System.Numerics.Vector3.One, row.GameObject.LocalScale);
        Assert.True(row.loaded);
        Assert.Same(entry, row.keep);
        // The row works on the entry's own setting object, so what it applies is seen by the
        // module.
        Assert.Same(entry.hardAB, row.ab);
        Assert.Equal(1, row.nextValueButton.onClick.Count);
        Assert.Equal(1, row.prevValueButton.onClick.Count);
    }

    [Fact]
    public void A_second_Init_keeps_the_earlier_rows_and_apply_handlers()
    {
        var module = Module(false, Entry(K, "mode", Abc));
        _ = module.allSettings;
        var panel = Templates.Load("ABTestPanel")!.Instantiate().GetComponent<TestABController>()!;
        int calls = 0;

        panel.Init(null, module.AB_entries);
        // `Init` adds to what is there: one entry given twice makes two rows, and the apply button
        // gets two handlers. The click runs both, yet the callback is counted once.
        panel.Init(() => calls++, module.AB_entries);
        panel.applyButton.Click();

        Assert.Equal(2, panel.modules.Count);
        Assert.Equal(2, panel.spawnRoot.Children.Count);
        Assert.Equal(2, panel.applyButton.onClick.Count);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Loading_a_row_reads_the_text_once_per_definition()
    {
        var module = Module(false, Entry(K, "mode", Abc));
        // Drops what was logged while the module was set up, so that only lines from opening are
        // counted.
        f.Log.Clear();

        Open(module);

        // Reading an empty setting logs one line, and the text is read again for each of the three
        // definitions. Reading it once before the comparison would change this count.
        Assert.Equal(3, f.Lines(LogKind.Info).Count(l => l.Contains("[AB test] mode key's value has returned empty string")));
    }

    [Fact]
    public void A_row_without_definitions_ignores_its_buttons()
    {
        var module = Module(false, Entry(K, "mode"));
        var panel = Open(module);

        f.Tap("NextButton");
        f.Tap("PrevButton");
        // With no definitions there is nothing to step through, so the index must stay at -1 and
        // applying must not look up an entry.
        panel.OnApply();

        Assert.Equal(-1, panel.modules[0].selectionIndex);
        Assert.Equal("server was silent", f.TextOf("Value"));
        Assert.Empty(f.Lines(LogKind.Error));
    }

    [Fact]
    public void The_enabled_panel_opens_once_the_sdk_is_ready_and_each_opening_is_a_fresh_copy()
    {
        var module = Module(true, Entry(K, "mode", Abc));
        f.Frames(3);
        // Enabling the panel is not enough: it waits, frame by frame, until `Marrow.IsReady` is
        // set.
        Assert.Null(module.Panel);

        Marrow.IsReady = true;
        f.Frames(1);
        var first = module.Panel!;
        Assert.True(first.root.ActiveSelf);
        Assert.True(first.GameObject.KeptAcrossLoads);

        var second = Open(module);
        Assert.NotSame(first, second);
        Assert.Single(second.modules);
        // A fresh copy starts with one row and one handler, unlike a second `Init` on the same
        // panel. The single canvas found below shows that the first copy is gone.
        Assert.Equal(1, second.applyButton.onClick.Count);
        Assert.Single(f.Runtime.FindAll("ABTestCanvas"));
    }

    [Fact]
    public void An_entry_without_a_setting_is_left_out_with_one_warning_and_the_panel_still_applies_and_closes()
    {
        var module = Module(false, Entry(K, "mode", Abc));
        _ = module.allSettings;
        // This entry is not given to the module, so no setting is ever made for it.
        var loose = Entry(V, "loose", Abc);
        var panel = Templates.Load("ABTestPanel")!.Instantiate().GetComponent<TestABController>()!;
        int calls = 0;
        f.Log.Clear();

        panel.Init(() => calls++, [loose, module.AB_entries[0]]);
        f.Frames(1);

        Assert.Contains("\"loose\"", Assert.Single(f.Lines(LogKind.Warning)));
        Assert.Empty(f.Lines(LogKind.Error));
        Assert.Equal("mode", Assert.Single(panel.modules).typeTitleText.text);
        Assert.Single(panel.spawnRoot.Children);
        f.Tap("NextButton");
        f.Tap("ApplyButton");
        Assert.False(panel.root.ActiveSelf);
        Assert.Equal(1, calls);
        // The remaining row works as usual: next goes from -1 to the first definition, and
        // applying stores "A".
        Assert.Equal("A", f.Prefs.GetString("AB_KEY_mode"));
    }

    [Fact]
    public void An_entry_that_repeats_a_type_in_code_gets_no_row_and_the_panel_opens_with_the_others()
    {
        var module = Module(false, Entry(K, "mode", Abc), Entry(K, "again", Abc), Entry(V, "other", Abc));

        var panel = Open(module);

        // The repeated type is reported as one error, and leaving out its row, as it has no
        // setting, as one warning. The other two entries keep their order.
        Assert.Single(f.Lines(LogKind.Error));
        Assert.Single(f.Lines(LogKind.Warning));
        Assert.Equal(["mode", "other"], panel.modules.Select(r => r.typeTitleText.text));
        f.Tap("ApplyButton");
        Assert.False(panel.root.ActiveSelf);
    }

    /// <summary>
    /// Enough rows to overflow the viewport; the tests check this through `MaxScroll`.
    /// </summary>
    private const int ManyRows = 20;

    private (TestABController panel, ScrollRect view) OpenMany()
    {
        // The types run from 1 to 20 without a repeat, since a repeated type would get no row.
        var entries = Enumerable.Range(1, ManyRows).Select(i => Entry((ABtype)i, $"setting{i}", Abc)).ToArray();
        var panel = Open(Module(false, entries));
        f.Frames(2);
        return (panel, f.Find("RowsViewport").GetComponent<ScrollRect>()!);
    }

    /// <summary>
    /// Measures against the runtime's real screen size, so that the result can be used as a pointer
    /// position.
    /// </summary>
    private ScreenRect Rect(GameObject obj) => UILayout.RectOf(obj, f.Runtime.ScreenWidth, f.Runtime.ScreenHeight);

    /// <summary>
    /// Goes through the pointer at the object's centre, so clipping and covering controls count.
    /// Calling `OnNext` would pass them by.
    /// </summary>
    private void Press(GameObject obj)
    {
        f.Runtime.Pointer.Tap(Rect(obj).Center);
        f.Frames(1);
    }

    [Fact]
    public void Rows_that_do_not_fit_are_hidden_under_the_viewport_and_cannot_be_pressed_through_it()
    {
        var (panel, view) = OpenMany();
        var viewRect = Rect(view.GameObject);
        var apply = Rect(f.Find("ApplyButton"));

        Assert.True(view.MaxScroll > 0);
        Assert.True(viewRect.Y + viewRect.Height <= apply.Y, "the rows' viewport ends above the apply button");
        // The first row whose next button lies below the viewport, though still on the screen.
        var hidden = panel.modules.First(r => Rect(r.nextValueButton.GameObject).Center.Y > viewRect.Y + viewRect.Height);
        Assert.True(Rect(hidden.nextValueButton.GameObject).Center.Y < f.Runtime.ScreenHeight);

        Press(hidden.nextValueButton.GameObject);

        // The index shows that the clipped button did not react, and the open root shows that the
        // tap did not reach the apply button either.
        Assert.Equal(-1, hidden.selectionIndex);
        Assert.True(panel.root.ActiveSelf);
    }

    [Fact]
    public void The_wheel_over_the_rows_scrolls_them_within_their_length_and_the_last_row_can_then_be_pressed()
    {
        var (panel, view) = OpenMany();
        var first = panel.modules[0].GameObject;
        float top = Rect(first).Y;
        // Scroll offsets count in units of a 1920-high layout, rects in screen pixels. At a height
        // of 960 the scale is 0.5, so 240 units move a row by 120 pixels.
        float scale = f.Runtime.ScreenHeight / 1920f;
        var viewRect = Rect(view.GameObject);
        f.Runtime.Pointer.Move(viewRect.Center);

        f.Runtime.Pointer.Scroll(-2);
        f.Frames(2);
        // Two wheel steps down give 240 units, so one step is 120, and a negative step increases
        // the offset.
        Assert.Equal(240, view.Scroll, 3);
        Assert.Equal(top - 240 * scale, Rect(first).Y, 1);

        // Far past the end: the last row stops at the viewport's bottom.
        f.Runtime.Pointer.Scroll(-100);
        f.Frames(2);
        Assert.Equal(view.MaxScroll, view.Scroll);
        var last = panel.modules[^1];
        var lastRect = Rect(last.GameObject);
        Assert.Equal(viewRect.Y + viewRect.Height, lastRect.Y + lastRect.Height, 1);
        Press(last.nextValueButton.GameObject);
        // The press goes from -1 to the first definition, so the last row is reachable once
        // scrolled into view.
        Assert.Equal(0, last.selectionIndex);

        // Not over the rows, the wheel does nothing; back over them it scrolls to the top and no further.
        f.Runtime.Pointer.Move(Rect(f.Find("ApplyButton")).Center);
        f.Runtime.Pointer.Scroll(5);
        f.Frames(2);
        Assert.Equal(view.MaxScroll, view.Scroll);
        f.Runtime.Pointer.Move(viewRect.Center);
        f.Runtime.Pointer.Scroll(100);
        f.Frames(2);
        Assert.Equal(0, view.Scroll);
        Assert.Equal(top, Rect(first).Y, 1);
    }

    [Theory]
    [InlineData(true, 150)]
    [InlineData(false, 0)]
    public void A_drag_that_begins_on_the_rows_scrolls_them_with_the_pointer(bool onRows, float expected)
    {
        var (_, view) = OpenMany();
        var viewRect = Rect(view.GameObject);
        float scale = f.Runtime.ScreenHeight / 1920f;
        // The drag belongs to where it began: the same movement started on the apply button must
        // leave the rows at 0.
        var start = onRows ? viewRect.Center : Rect(f.Find("ApplyButton")).Center;
        var pointer = f.Runtime.Pointer;

        pointer.Press(start);
        f.Frames(1);
        pointer.Move(start - new System.Numerics.Vector2(0, 100 * scale));
        f.Frames(1);
        // Offsets are measured from the press point, so moves to 100 and then 150 give 150 in
        // total, not 250. Dragging upwards increases the scroll.
        pointer.Move(start - new System.Numerics.Vector2(0, 150 * scale));
        f.Frames(1);
        pointer.Release(start - new System.Numerics.Vector2(0, 150 * scale));
        // After the release the pointer returns to the start; if the drag were still held, the
        // scroll would fall back to 0.
        pointer.Move(start);
        f.Frames(1);

        Assert.Equal(expected, view.Scroll, 2);
    }

    [Fact]
    public void Rows_that_fit_do_not_scroll()
    {
        var panel = Open(Module(false, Entry(K, "mode", Abc), Entry(V, "other", Abc)));
        f.Frames(2);
        var view = f.Find("RowsViewport").GetComponent<ScrollRect>()!;
        float top = Rect(panel.modules[0].GameObject).Y;

        f.Runtime.Pointer.Move(Rect(view.GameObject).Center);
        f.Runtime.Pointer.Scroll(-3);
        f.Frames(2);

        // Two rows fit, so the range is zero and the three wheel steps, 360 units elsewhere, have
        // no effect.
        Assert.Equal(0, view.MaxScroll);
        Assert.Equal(0, view.Scroll);
        Assert.Equal(top, Rect(panel.modules[0].GameObject).Y);
    }

    [Fact]
    public void Opening_without_a_module_is_an_error()
    {
        ABMan.OpenTestPanel();

        Assert.Equal(["AB testing instance not found"], f.Lines(LogKind.Error));
    }

    [Theory]
    [InlineData(true, "com.quillon.makeit", true)]
    [InlineData(false, "com.marrow.sdktest", true)]
    [InlineData(false, "com.quillon.makeit", false)]
    public void A_tester_s_request_opens_the_panel_only_where_it_is_enabled_or_in_the_sdk_s_test_app(bool enabled, string appId, bool opens)
    {
        Application.identifier = appId;
        var module = Module(enabled, Entry(K, "mode", Abc));
        // Setting up the module may log lines of its own, so only those after this count are
        // judged.
        int infosBefore = f.Lines(LogKind.Info).Count();

        ABMan.RequestTestPanel();
        f.Frames(1);

        // The pattern also treats a missing panel as not open, which is the refused case.
        Assert.Equal(opens, module.Panel is { IsOpen: true });
        var newInfos = f.Lines(LogKind.Info).Skip(infosBefore).ToList();
        if (opens) Assert.DoesNotContain(newInfos, l => l.Contains("panel is off"));
        else Assert.Equal(["The A/B test panel is off: enableABTestPanel is not set and the app does not run as the SDK's test application."], newInfos);
    }

    [Fact]
    public void A_panel_without_settings_stays_open_and_says_so_until_its_close_control()
    {
        var module = Module(false);
        var panel = Open(module);

        Assert.True(panel.IsOpen);
        Assert.True(Assert.Single(f.Runtime.FindAll("EmptyNotice")).ActiveInHierarchy);
        Assert.Equal("No A/B settings to test", f.TextOf("EmptyNotice"));
        Assert.False(panel.applyButton.GameObject.ActiveInHierarchy);
        // Some more frames show that the empty panel does not close itself later.
        f.Frames(5);
        Assert.True(panel.IsOpen);

        f.Tap("CloseButton");
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void The_close_control_and_the_module_s_close_leave_without_applying()
    {
        var module = Module(false, Entry(K, "mode", Abc));
        module.allSettings[K].ForceSetValue("B");
        var panel = Open(module);
        Assert.False(Assert.Single(f.Runtime.FindAll("EmptyNotice")).ActiveInHierarchy);

        f.Tap("NextButton");
        f.Tap("CloseButton");
        Assert.False(panel.IsOpen);
        // With no panel open, the module's close returns false; below it returns true because it
        // closes one.
        Assert.False(ABMan.CloseTestPanel());

        panel = Open(module);
        f.Tap("NextButton");
        Assert.True(ABMan.CloseTestPanel());
        Assert.False(panel.IsOpen);
        module.allSettings[K].GetValue(out string value);
        // Both times next had moved the row from "B" to "C", so "B" shows that neither way of
        // closing applied the selection.
        Assert.Equal("B", value);
    }
}
