/*
 * Checks how JSON documents become objects: binding fields, resolving references, reporting faults
 * and cleaning up after a failure. A document is added to the fixture's content by name, then
 * either resolved, which checks it without making anything, or fetched with Template and copied
 * with Instantiate. Holder and Keep offer fields of many kinds to bind, and SelfCopier makes a
 * copy from inside its own creation. Faults must surface as one ContentException whose message
 * names the document and the place in it. Two further tests cover the search for repeated keys and
 * the material library.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Xunit;

namespace Tests.Engine;

/// <summary>
/// The field names are the keys used in the documents below, so renaming one breaks the JSON and
/// the expected messages.
/// </summary>
public sealed class Holder : Component
{
    public GameObject? target;
    public Holder? peer;
    public List<int> numbers = [];
    public Vector3 offset;
    public Color tint;
    public Material? look;
    public MeshShape shape;
    public Keep? keep;
    /// <summary>
    /// Private, so it is bound because of the attribute. Secret lets the test read it back.
    /// </summary>
    [Serialized] private string secret = "";
    public string Secret => secret;
}

/// <summary>Copies its template field while it is being made.</summary>
public sealed class SelfCopier : Component
{
    /// <summary>
    /// Static, so the count outlives a test. A test that reads it must first set it to 0.
    /// </summary>
    public static int Made;
    public Template? copy;

    protected internal override void Awake()
    {
        // Counted before copying, so a copy whose own nested copy fails is still included.
        Made++;
        copy?.Instantiate();
    }
}

/// <summary>
/// A plain class held by value in Holder.keep: its fields are written inline in the document, and
/// faults in them are reported with a dotted path such as keep.titel.
/// </summary>
[Serializable]
public sealed class Keep
{
    public string title = "";
    public List<string> values = [];
}

public sealed class TemplateTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The target points forward to an object declared later, and peer points back to the component
    /// that holds it, so references can be bound only once the ids are known. The look field needs
    /// a material called Red in the content before this is resolved or made.
    /// </summary>
    private const string Pair = """
        { "objects": [
          { "id": "root", "name": "Root", "components": [ { "type": "Holder", "id": "h", "fields": {
              "target": { "ref": "child" }, "peer": { "ref": "h" }, "numbers": [1, 2], "offset": [1, 2, 3],
              "tint": "#ff8000", "look": "Red", "shape": "Plane", "secret": "s",
              "keep": { "title": "t", "values": ["a", "b"] } } } ] },
          { "id": "child", "name": "Child", "parent": "root", "position": [0, 1, 0] }
        ] }
        """;

    [Fact]
    public void Values_of_every_kind_are_bound_and_references_point_inside_each_copy()
    {
        f.Content.AddMaterial("Red", new Color(255, 0, 0));
        var a = f.LoadTemplate("pair", Pair);
        // A second copy from the same template. The checks below compare the two to find anything
        // they share.
        var b = f.Content.Template("pair")!.Instantiate();
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;

        Assert.Same(a.Children[0], ha.target);
        Assert.Same(ha, ha.peer);
        Assert.Same(b.Children[0], hb.target);
        Assert.Equal([1, 2], ha.numbers);
        Assert.Equal(new Vector3(1, 2, 3), ha.offset);
        // The hex pairs ff, 80 and 00 are 255, 128 and 0.
        Assert.Equal(new Color(255, 128, 0), ha.tint);
        Assert.Equal("Red", ha.look!.Name);
        Assert.Equal(MeshShape.Plane, ha.shape);
        Assert.Equal("s", ha.Secret);
        Assert.Equal(["a", "b"], ha.keep!.values);

        // Changing the first copy's lists and its child must leave the second as the document
        // wrote it. A list or Keep bound once and handed to both copies would fail here.
        ha.numbers.Add(3);
        ha.keep.values.Add("c");
        a.Children[0].LocalPosition = new Vector3(5, 5, 5);
        Assert.Equal([1, 2], hb.numbers);
        Assert.Equal(["a", "b"], hb.keep!.values);
        Assert.Equal(new Vector3(0, 1, 0), b.Children[0].LocalPosition);
        Assert.NotSame(ha.keep, hb.keep);
    }

    [Fact]
    public void A_missing_template_is_none()
    {
        Assert.Null(f.Content.Template("nothing"));
    }

    /// <summary>
    /// Each row pairs a document with text its error must contain. List positions count from 0, so
    /// the bad second number is numbers[1]. An unknown or repeated key of an object is reported by
    /// position, as '#0', even when the name comes first. The shape rows "Cube, Plane", " Plane"
    /// and "1" are forms that .NET's own enum parsing accepts, so names have to be matched exactly.
    /// The rows with a parent loop also hold a sound object R, which leaves one top-level object
    /// and the loop as the fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "templates/t.json: object 'A', component NoSuchThing: unknown component type 'NoSuchThing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "nope": 1 } } ] } ] }""", "templates/t.json: object 'A', component Holder, field 'nope': Holder has no such field")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "offset": [1, 2] } } ] } ] }""", "templates/t.json: object 'A', component Holder, field 'offset': expected [x, y, z], found a list")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "numbers": [1, "x"] } } ] } ] }""", "templates/t.json: object 'A', component Holder, field 'numbers[1]': expected a whole number, found \"x\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "peer": { "ref": "ghost" } } } ] } ] }""", "templates/t.json: object 'A', component Holder, field 'peer': dangling reference: no object or component has the id 'ghost'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "shape": "Sphere" } } ] } ] }""", "templates/t.json: object 'A', component Holder, field 'shape': expected one of Cube, Plane, found \"Sphere\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "look": "Gold" } } ] } ] }""", "templates/t.json: object 'A', component Holder, field 'look': unknown material 'Gold'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "keep": { "titel": "x" } } } ] } ] }""", "templates/t.json: object 'A', component Holder, field 'keep.titel': Keep has no such field")]
    [InlineData("""{ "objects": [ { "name": "A", "parent": "p" } ] }""", "templates/t.json: object 'A', field 'parent': no object has the id 'p'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "shape": "Cube, Plane" } } ] } ] }""", "field 'shape': expected one of Cube, Plane, found \"Cube, Plane\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "shape": " Plane" } } ] } ] }""", "field 'shape': expected one of Cube, Plane, found \" Plane\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "shape": "1" } } ] } ] }""", "field 'shape': expected one of Cube, Plane, found \"1\"")]
    [InlineData("""{ "objects": [ { "id": "r", "name": "R" }, { "id": "a", "name": "A", "parent": "a" } ] }""", "templates/t.json: object 'A', field 'parent': the chain of parents leads back to this object")]
    [InlineData("""{ "objects": [ { "id": "r", "name": "R" }, { "id": "a", "name": "A", "parent": "b" }, { "id": "b", "name": "B", "parent": "a" } ] }""", "templates/t.json: object 'A', field 'parent': the chain of parents leads back to this object")]
    [InlineData("""{ "objects": [ { "id": "r", "name": "R" }, { "name": "A", "parent": "h" }, { "id": "o", "name": "O", "components": [ { "type": "Holder", "id": "h" } ] } ] }""", "templates/t.json: object 'A', field 'parent': no object has the id 'h'")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "templates/t.json: object '#0', field 'colour': unknown key")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "numbers": [1], "numbers": [2] } } ] } ] }""", "templates/t.json: object 'A', component Holder, field 'numbers': the field is given twice")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "keep": { "title": "x", "title": "y" } } } ] } ] }""", "templates/t.json: object 'A', component Holder, field 'keep.title': the field is given twice")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "type": "Probe" } ] } ] }""", "templates/t.json: object 'A', field 'type': the key is given twice")]
    [InlineData("""{ "objects": [ { "name": "A", "active": true, "active": false } ] }""", "templates/t.json: object '#0', field 'active': the key is given twice")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", "templates/t.json: a template must have exactly one top-level object, it has 2.")]
    [InlineData("""{ "objects": [ { "name": "A", """, "templates/t.json: not valid JSON")]
    // Only components can be made: a document cannot name any other type, not even one of the engine's.
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "System.IO.FileInfo" } ] } ] }""", "unknown component type 'System.IO.FileInfo'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Runtime" } ] } ] }""", "unknown component type 'Engine.Runtime'")]
    [InlineData("""{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Holder", "fields": { "peer": { "ref": "b" } } } ] }, { "id": "b", "name": "B", "parent": "a" } ] }""", "templates/t.json: object 'A', component Holder, field 'peer': the object 'B' ('b') has no Holder")]
    [InlineData("""{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Holder", "fields": { "peer": { "ref": "box" } } }, { "type": "BoxCollider", "id": "box" } ] } ] }""", "templates/t.json: object 'A', component Holder, field 'peer': 'box' is a BoxCollider, not a Holder")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": "Nowhere" } ] }""", "templates/t.json: object 'A', field 'layer': the layer 'Nowhere' is not declared")]
    public void A_broken_document_gives_one_error_naming_file_object_and_field_when_resolved_and_when_made(string json, string expected)
    {
        // Resolving reads the document and checks it against the content, making nothing; making it says the same.
        f.Content.AddTemplate("t", json);
        // Counted first so that a failed resolve can be shown to have made nothing.
        int before = f.Runtime.Objects.Count;
        var resolved = Assert.Throws<ContentException>(() => f.Content.ResolveTemplate("t", f.Runtime.Types));
        Assert.Contains(expected, resolved.Message);
        Assert.Equal(before, f.Runtime.Objects.Count);

        f.Content.AddTemplate("t", json);
        // The lambda covers both fetching and copying, because some faults already stop Template
        // while others may wait for Instantiate. Either way the message must equal the one from
        // resolving.
        var made = Assert.Throws<ContentException>(() => f.Content.Template("t")!.Instantiate());
        Assert.Equal(resolved.Message, made.Message);
    }

    [Fact]
    public void A_sound_document_resolves_without_making_anything_and_so_do_the_templates_its_fields_name()
    {
        f.Content.AddMaterial("Red", new Color(255, 0, 0));
        f.Content.AddTemplate("pair", Pair);
        // A field of type Template is given by the template's name, so resolving outer has to go
        // on into pair.
        f.Content.AddTemplate("outer", """{ "objects": [ { "name": "O", "components": [ { "type": "SelfCopier", "fields": { "copy": "pair" } } ] } ] }""");
        SelfCopier.Made = 0;

        f.Content.ResolveTemplate("outer", f.Runtime.Types);

        // An empty object list and a count of 0 show that neither document was built and no Awake
        // ran.
        Assert.Empty(f.Runtime.Objects);
        Assert.Equal(0, SelfCopier.Made);
        // A fault inside the named template is found through the one that names it.
        f.Content.AddTemplate("broken", Pair.Replace("\"ref\": \"child\"", "\"ref\": \"ghost\""));
        f.Content.AddTemplate("naming", """{ "objects": [ { "name": "N", "components": [ { "type": "SelfCopier", "fields": { "copy": "broken" } } ] } ] }""");
        // The message starts with broken.json and not naming.json: a fault is reported against the
        // document that holds it, wherever the resolve began.
        var e = Assert.Throws<ContentException>(() => f.Content.ResolveTemplate("naming", f.Runtime.Types));
        Assert.StartsWith("templates/broken.json: object 'Root', component Holder, field 'target': dangling reference", e.Message);
    }

    /// <summary>A chain of <paramref name="levels"/> objects below one top-level object.</summary>
    private static string Chain(int levels)
    {
        // Object o0 is the top and each later one has the one before as parent, so Chain(2) gives
        // o0, o1 and o2. In these strings doubled braces are filled in and single ones are plain
        // JSON.
        var objects = new List<string> { """{ "id": "o0", "name": "O0" }""" };
        for (int i = 1; i <= levels; i++) objects.Add($$"""{ "id": "o{{i}}", "name": "O{{i}}", "parent": "o{{i - 1}}" }""");
        return $$"""{ "objects": [ {{string.Join(", ", objects)}} ] }""";
    }

    [Fact]
    public void A_hierarchy_deeper_than_the_limit_is_refused_before_anything_is_made()
    {
        var deepest = f.LoadTemplate("deep", Chain(SceneDocument.MaxDepth));
        // The top object is level 0, so a chain of MaxDepth levels holds MaxDepth + 1 objects and
        // is still allowed.
        Assert.Equal(SceneDocument.MaxDepth + 1, f.Runtime.Objects.Count);
        Assert.NotNull(deepest);

        f.Content.AddTemplate("deeper", Chain(SceneDocument.MaxDepth + 1));
        // Template alone throws, with no call to Instantiate, so the depth is checked before any
        // object exists. The unchanged count below confirms it.
        var e = Assert.Throws<ContentException>(() => f.Content.Template("deeper"));
        Assert.Equal($"templates/deeper.json: object 'O{SceneDocument.MaxDepth + 1}', field 'parent': the object sits more than {SceneDocument.MaxDepth} levels below the top", e.Message);
        Assert.Equal(SceneDocument.MaxDepth + 1, f.Runtime.Objects.Count);
    }

    [Fact]
    public void A_template_that_copies_itself_when_made_stops_with_one_content_error_instead_of_overflowing_the_stack()
    {
        SelfCopier.Made = 0;
        // The template's copy field names the template itself, so each Awake starts another copy
        // before it returns.
        f.Content.AddTemplate("loop", """{ "objects": [ { "name": "L", "components": [ { "type": "SelfCopier", "fields": { "copy": "loop" } } ] } ] }""");
        // A content error inside a creation step is no step's own failure: it goes on to the host, and every copy made on the way goes.
        var error = Assert.Throws<ContentException>(() => f.Content.Template("loop")!.Instantiate());

        // Each copy up to the limit reaches Awake and is counted. The next one is refused before
        // its component wakes, so the count equals the limit exactly.
        Assert.Equal(SceneBuilder.MaxCopyNesting, SelfCopier.Made);
        Assert.StartsWith($"templates/loop.json: copies made while copying nest more than {SceneBuilder.MaxCopyNesting} deep", error.Message);
        Assert.Empty(f.Log.Entries);
        // No frame has run since the failure, so this looks for live objects and does not ask for
        // an empty list.
        Assert.DoesNotContain(f.Runtime.Objects, Live.Is);

        // The count of nested copies unwinds: copies made later are not refused.
        f.LoadTemplate("plain", """{ "objects": [ { "name": "P" } ] }""");
        f.LoadTemplate("plain", """{ "objects": [ { "name": "P" } ] }""");
        // The name is loaded twice and both copies count, which they could not if the nesting
        // count had stayed at its limit.
        Assert.Equal(2, f.Runtime.FindAll("P").Count);
    }

    [Theory]
    [InlineData("""{ }""", null)]
    [InlineData("""{ "a": 1, "b": 2, "ab": 3, "ba": 4 }""", null)]
    [InlineData("""{ "a": 1, "b": 2, "c": 3, "b": 4, "a": 5 }""", "b")]
    [InlineData("""{ "name": 1, "Name": 2 }""", null)]
    // The same name written with an escape, either way round, is the same key.
    [InlineData("""{ "a": 1, "\u0061": 2 }""", "a")]
    [InlineData("""{ "\u0061b": 1, "x": 2, "ab": 3 }""", "ab")]
    [InlineData("""{ "é": 1, "\u00e9": 2 }""", "é")]
    // Past the keys compared in place: a repeat far down, and none.
    [InlineData("{ MANY, \"k3\": 0 }", "k3")]
    [InlineData("{ MANY }", null)]
    public void The_repeated_key_of_an_object_is_the_first_that_an_earlier_one_has_however_it_is_written(string json, string? expected)
    {
        // MANY stands for twenty distinct keys, k0 to k19, so the k3 after them is the
        // twenty-first. Rows without the word are parsed as they are.
        using var doc = JsonDocument.Parse(json.Replace("MANY", "\"k0\": 0, \"k1\": 1, \"k2\": 2, \"k3\": 3, \"k4\": 4, \"k5\": 5, \"k6\": 6, \"k7\": 7, \"k8\": 8, \"k9\": 9, \"k10\": 10, \"k11\": 11, \"k12\": 12, \"k13\": 13, \"k14\": 14, \"k15\": 15, \"k16\": 16, \"k17\": 17, \"k18\": 18, \"k19\": 19"));
        Assert.Equal(expected, SceneDocument.Repeated(doc.RootElement));
    }

    /// <summary>
    /// The library is keyed by material name, so a repeat is an error and the later colour does not
    /// quietly win. Colour words such as red are refused too.
    /// </summary>
    [Theory]
    [InlineData("""{ "materials": { "Red": "#ff0000", "Red": "#00ff00" } }""", "materials.json: material 'Red' is given twice.")]
    [InlineData("""{ "materials": { "Red": "red" } }""", "materials.json: material 'Red': expected a colour such as \"#ff8800\".")]
    public void A_broken_material_library_gives_one_error_naming_the_material(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => f.Content.LoadMaterials("materials.json", json));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void A_document_that_fails_half_way_leaves_no_objects_behind()
    {
        // The parent R is sound and the fault sits in the child's field, so the failure comes with
        // part of the document already good.
        f.Content.AddTemplate("t", """{ "objects": [ { "id": "r", "name": "R" }, { "name": "C", "parent": "r", "components": [ { "type": "Holder", "fields": { "numbers": "x" } } ] } ] }""");
        Assert.Throws<ContentException>(() => f.Content.Template("t")!.Instantiate());
        // One frame lets the removal of whatever had been made finish, after which the list itself
        // must be empty.
        f.Frames(1);
        Assert.Empty(f.Runtime.Objects);
    }
}
