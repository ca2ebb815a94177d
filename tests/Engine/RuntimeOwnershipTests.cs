/*
 * Pins which Runtime the static facades Prefs, Application, Layers, DebugLog and Clock speak for,
 * and how layer names get their numbers. Constructing a runtime makes it current, and disposing
 * the current one hands over to the latest one made before it that is still alive.
 * RuntimeOwnershipTests therefore makes its runtimes itself through Make and tracks them for
 * disposal, while LayerTableTests needs only the single runtime of the fixture. The layer tests
 * cover the same table through code, templates and the layer file.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

/// <summary>What a runtime owns, what the static facades see of it, and which runtime is current.</summary>
public sealed class RuntimeOwnershipTests : IDisposable
{
    /// <summary>
    /// Make adds each runtime it builds here. One left undisposed would stay current and spoil the
    /// test that needs none.
    /// </summary>
    private readonly List<Runtime> made = [];

    public void Dispose()
    {
        // Also reaches runtimes a test has already disposed, which relies on a second Dispose
        // doing nothing.
        foreach (var r in made) r.Dispose();
    }

    /// <summary>
    /// Gives each runtime marks of its own, namely an "owner" preference, an identifier and a log
    /// sink, so that Seen can tell which one a facade reached. The new runtime is current on
    /// return.
    /// </summary>
    private (Runtime Runtime, MemoryLogSink Log) Make(string name, params string[] layers)
    {
        var content = ContentLibrary.InMemory();
        foreach (var l in layers) content.Layers.Declare(l);
        var runtime = new Runtime(new RuntimeOptions { Content = content, ApplicationIdentifier = "app." + name });
        var log = new MemoryLogSink();
        runtime.Log.Add(log);
        // Written through the runtime itself, not the Prefs facade, so that the mark doesn't
        // depend on the behaviour under test.
        runtime.Prefs.SetString("owner", name);
        made.Add(runtime);
        return (runtime, log);
    }

    /// <summary>What the facades show: the store's owner, the identifier, the number of layer "Mine" and where a log line lands.</summary>
    private static string Seen(params MemoryLogSink[] logs)
    {
        // Logs through the facade, then looks for the line in each sink given. A sink that got it
        // shows its index and the others "-", so "-,1" means that only the second one heard it.
        DebugLog.Info("probe");
        string landed = string.Join(",", logs.Select((l, i) => l.Entries.Count(e => e.Message == "probe") > 0 ? i.ToString() : "-"));
        // Cleared so that the next call doesn't find this probe again.
        foreach (var l in logs) l.Clear();
        return $"{Prefs.GetString("owner")} {Application.identifier} {Layers.NameToLayer("Mine")} {landed}";
    }

    [Fact]
    public void Disposing_the_current_runtime_makes_the_one_before_current_with_its_store_log_facts_and_layers()
    {
        var (outer, outerLog) = Make("outer", "Other", "Mine");
        // "Mine" is 2 because Default holds 0 and "Other" was declared first. The spare sink only
        // fills the second place.
        Assert.Equal("outer app.outer 2 0,-", Seen(outerLog, new MemoryLogSink()));

        var (inner, innerLog) = Make("inner", "Mine");
        Assert.Same(inner, Runtime.Current);
        // In this runtime "Mine" is declared first and gets 1, so the number shows whose layer
        // table is used.
        Assert.Equal("inner app.inner 1 -,1", Seen(outerLog, innerLog));

        inner.Dispose();
        Assert.Same(outer, Runtime.Current);
        Assert.Equal("outer app.outer 2 0,-", Seen(outerLog, innerLog));
    }

    [Fact]
    public void A_runtime_disposed_out_of_turn_is_skipped_and_a_second_dispose_changes_nothing()
    {
        var (a, _) = Make("a");
        var (b, _) = Make("b");
        var (c, _) = Make("c");

        // b is not current at this point, so disposing it changes nothing yet; it matters when c
        // goes and the way back must pass over b to a.
        b.Dispose();
        Assert.Same(c, Runtime.Current);
        c.Dispose();
        Assert.Same(a, Runtime.Current);
        c.Dispose();
        b.Dispose();
        Assert.Same(a, Runtime.Current);
    }

    [Fact]
    public void Two_runtimes_keep_their_own_preferences_identifier_and_link_opener()
    {
        var (first, _) = Make("first");
        var (second, _) = Make("second");

        // second was made last, so the facade calls here go to it and must leave first as it was.
        Prefs.SetInt("score", 7);
        Application.identifier = "changed";
        var opener = new RecordingLinkOpener();
        Application.LinkOpener = opener;

        Assert.Equal(7, second.Prefs.GetInt("score"));
        Assert.False(first.Prefs.HasKey("score"));
        Assert.Equal(("app.first", "changed"), (first.App.Identifier, second.App.Identifier));
        // No opener was ever set on first, so this is the one a runtime starts with.
        Assert.IsType<LogOnlyLinkOpener>(first.App.LinkOpener);
        Assert.Same(opener, second.App.LinkOpener);
    }

    [Fact]
    public void With_no_runtime_current_the_log_drops_its_entries_and_the_other_facades_refuse()
    {
        // Calls no Make, and so holds only if no runtime is left over from elsewhere.
        Assert.Null(Runtime.CurrentOrNull);
        // Logging and removing a sink are allowed without a runtime, so code that runs after the
        // last one is gone can still call them. Adding a sink throws, as the caller would
        // otherwise wait for entries that never come.
        DebugLog.Error("nobody hears this");
        DebugLog.RemoveSink(new MemoryLogSink());
        Assert.Throws<InvalidOperationException>(() => DebugLog.AddSink(new MemoryLogSink()));
        Assert.Throws<InvalidOperationException>(() => Prefs.GetInt("x"));
        Assert.Throws<InvalidOperationException>(() => Application.identifier);
        Assert.Throws<InvalidOperationException>(() => Layers.NameToLayer("Default"));
        Assert.Throws<InvalidOperationException>(() => Clock.Time);
    }

    [Fact]
    public void A_preference_file_the_runtime_opens_itself_is_reported_in_its_own_log_when_it_is_moved_aside()
    {
        string dir = Directory.CreateTempSubdirectory("quillon-own-prefs-").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.json");
            File.WriteAllText(path, "not json");
            // The hub gets its sink before the runtime exists, because the preferences are opened
            // during construction and a sink added afterwards would miss the error.
            var hub = new LogHub();
            var log = new MemoryLogSink();
            hub.Add(log);

            // Scoped to the try block, so the runtime is disposed before the finally block deletes
            // the directory its file is in.
            using var runtime = new Runtime(new RuntimeOptions { Log = hub, PrefsFile = path });

            Assert.Equal(path, runtime.Prefs.FilePath);
            // An unreadable file doesn't stop the runtime from starting; it begins with an empty
            // store.
            Assert.Equal(0, runtime.Prefs.Count);
            var error = Assert.Single(log.Entries);
            Assert.StartsWith($"Preferences file {path} could not be read", error.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Layer names: declared by the content, numbered in order; an unknown name is no layer.</summary>
public sealed class LayerTableTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Declared_layers_are_numbered_in_order_and_an_unknown_name_is_minus_one_and_adds_nothing()
    {
        Assert.Equal(1, f.Content.Layers.Declare("Interactible"));
        Assert.Equal(2, f.Content.Layers.Declare("Water"));
        // Declaring a known name again returns its number and uses up no new one.
        Assert.Equal(1, f.Content.Layers.Declare("Interactible"));

        Assert.Equal((0, 1, 2), (Layers.NameToLayer("Default"), Layers.NameToLayer("Interactible"), Layers.NameToLayer("Water")));
        // A lookup never declares: the misspelt name gives -1 and is absent from the names
        // compared at the end.
        Assert.Equal(-1, Layers.NameToLayer("Interactable"));
        // Bits 1 and 2 are set for the two known layers; the unknown name adds no bit.
        Assert.Equal(0b110, Layers.GetMask("Interactible", "Interactable", "Water"));
        Assert.Equal(("Water", ""), (Layers.LayerToName(2), Layers.LayerToName(3)));
        Assert.Equal(["Default", "Interactible", "Water"], f.Runtime.Layers.Names);
    }

    /// <summary>
    /// Valid numbers are 0 to 31. -1 is also what NameToLayer gives for an unknown name, so an
    /// unchecked lookup fails here at once.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void An_object_cannot_be_put_on_a_number_that_is_no_layer(int layer)
    {
        var go = new GameObject("Box");
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = layer);
        Assert.Equal(0, go.Layer);
    }

    [Fact]
    public void There_are_at_most_32_layers()
    {
        // Starts at 1 because Default already takes number 0; the 31 names declared here fill the
        // table.
        for (int i = 1; i < LayerTable.MaxLayers; i++) f.Content.Layers.Declare($"L{i}");
        Assert.Throws<InvalidOperationException>(() => f.Content.Layers.Declare("one too many"));
        Assert.Equal(31, Layers.NameToLayer("L31"));
    }

    [Fact]
    public void An_object_on_an_undeclared_layer_is_a_content_error_naming_the_object_and_the_layers_declared()
    {
        f.Content.Layers.Declare("Interactible");
        // Adding the template with the misspelt layer succeeds; the error comes only when it is
        // fetched and instantiated.
        f.Content.AddTemplate("t", """{ "objects": [ { "name": "Column", "layer": "Interactable" } ] }""");

        var e = Assert.Throws<ContentException>(() => f.Content.Template("t")!.Instantiate());

        Assert.Contains("Column", e.Message);
        Assert.Contains("layer", e.Message);
        Assert.Contains("the layer 'Interactable' is not declared (declared: Default, Interactible)", e.Message);
        // The failed object must not stay behind in the runtime.
        Assert.Empty(f.Runtime.FindAll("Column"));
    }

    [Fact]
    public void An_object_on_a_declared_layer_gets_its_number()
    {
        f.Content.Layers.Declare("Water");
        f.Content.Layers.Declare("Interactible");
        f.Content.AddTemplate("t", """{ "objects": [ { "name": "Column", "layer": "Interactible" } ] }""");
        Assert.Equal(2, f.Content.Template("t")!.Instantiate().Layer);
    }

    /// <summary>
    /// A null problem marks the one valid file. The row with only "Default" fails as a duplicate
    /// because the table holds that name from the start.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": ["Interactible", "Water"] }""", null)]
    [InlineData("""{ "layers": "Interactible" }""", "expected an object with a \"layers\" array")]
    [InlineData("""{ "layers": ["Interactible", 3] }""", "every layer must be a non-empty name")]
    [InlineData("""{ "layers": [" "] }""", "every layer must be a non-empty name")]
    [InlineData("""{ "layers": ["Water", "Water"] }""", "layer 'Water' is given twice")]
    [InlineData("""{ "layers": ["Default"] }""", "layer 'Default' is given twice")]
    public void The_layer_file_declares_names_in_number_order_or_is_one_clear_error(string json, string? problem)
    {
        if (problem is null)
        {
            f.Content.LoadLayers("layers.json", json);
            Assert.Equal(["Default", "Interactible", "Water"], f.Content.Layers.Names);
            return;
        }
        var e = Assert.Throws<ContentException>(() => f.Content.LoadLayers("layers.json", json));
        Assert.StartsWith("layers.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_layer_file_holds_at_most_31_names_besides_Default()
    {
        // Makes 32 names, one more than the 31 places left beside Default.
        string names = string.Join(", ", Enumerable.Range(1, LayerTable.MaxLayers).Select(i => $"\"L{i}\""));
        var e = Assert.Throws<ContentException>(() => f.Content.LoadLayers("layers.json", $$"""{ "layers": [{{names}}] }"""));
        Assert.Contains("more than 31 layers", e.Message);
    }

    [Fact]
    public void The_shipped_content_declares_the_layer_every_level_column_is_on()
    {
        // Reads the real content directory beside the test binaries instead of in-memory content,
        // so it must have been copied there. A layer added to that content must be added to this
        // list too.
        var content = ContentLibrary.FromDirectory(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.Equal(["Default", "Interactible"], content.Layers.Names);
    }
}
