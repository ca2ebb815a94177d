/*
 * Checks how scene and template JSON that places copies of other templates becomes game objects.
 * The tests register documents by name in the in-memory content, build them through LoadScene,
 * SceneBuilder or Template(...).Instantiate, and walk the result with Child. References are
 * compared with Assert.Same, since copies of one template look alike and only identity shows which
 * copy a reference reached. The error tests compare whole messages, so rewording one in the loader
 * means changing it here too.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.Engine;

/// <summary>Scenes that place copies of a template with overrides and reach into them by "copy/inner" ids.</summary>
public sealed class PlacedCopyTests : IDisposable
{
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    // Inner references (Holder.target to Label, Label's peer to "h") must stay inside each copy.
    private const string Panel = """
        { "objects": [
          { "id": "root", "name": "Panel", "position": [1, 0, 0], "components": [
              { "type": "Holder", "id": "h", "fields": { "target": { "ref": "label" }, "numbers": [1, 2], "offset": [1, 2, 3], "keep": { "title": "t" } } } ] },
          { "id": "label", "name": "Label", "parent": "root", "position": [0, 1, 0], "components": [
              { "type": "Holder", "fields": { "peer": { "ref": "h" }, "numbers": [7] } } ] },
          { "id": "mark", "name": "Mark", "parent": "root", "active": false, "components": [ { "type": "Holder" }, { "type": "Holder" } ] }
        ] }
        """;

    /// <summary>
    /// Registers the JSON as scene "s" and builds it at once, returning only the objects without a
    /// parent, in document order. The error tests wrap the whole call, so it doesn't matter to them
    /// whether reading or building throws.
    /// </summary>
    private List<GameObject> LoadScene(string json)
    {
        f.Content.AddScene("s", json);
        return SceneBuilder.Instantiate(f.Content.Scene("s"), f.Runtime, parent: null);
    }

    /// <summary>
    /// Looks at direct children only. Single throws when the name is missing or occurs twice, so
    /// each lookup also checks that there is exactly one.
    /// </summary>
    private static GameObject Child(GameObject o, string name) => o.Children.Single(c => c.Name == name);

    [Fact]
    public void Each_copy_keeps_its_inner_references_takes_its_overrides_and_is_reached_by_its_id()
    {
        f.Content.AddTemplate("panel", Panel);
        // Copy "a" is left untouched, while "b" is overridden in three ways: "label" by object id
        // with its component picked by type, "mark" in its own name and active flag, and "h" by
        // component id. "User" hangs below an object inside b, and "Whole" refers to the copies by
        // their own ids.
        var roots = LoadScene("""
            { "objects": [
              { "id": "board", "name": "Board", "position": [0, 5, 0] },
              { "template": "panel", "id": "a" },
              { "template": "panel", "id": "b", "name": "Second", "parent": "board", "position": [2, 0, 0],
                "overrides": {
                  "label": { "position": [0, 3, 0], "components": { "Holder": { "numbers": [9], "target": { "ref": "board" } } } },
                  "mark": { "active": true, "name": "Shown" },
                  "h": { "enabled": false, "fields": { "offset": [4, 5, 6] } } } },
              { "name": "User", "parent": "b/label", "components": [ { "type": "Holder", "fields": { "target": { "ref": "a/mark" }, "peer": { "ref": "b/h" } } } ] },
              { "name": "Whole", "components": [ { "type": "Holder", "fields": { "target": { "ref": "b" }, "peer": { "ref": "a" } } } ] }
            ] }
            """);

        // Second and User are missing because they have parents. Copy "a" is called Panel because
        // its entry gives no name and the template's stays.
        Assert.Equal(["Board", "Panel", "Whole"], roots.Select(r => r.Name));
        var a = roots[1];
        var b = Child(roots[0], "Second");
        var (ha, hb) = (a.GetComponent<Holder>()!, b.GetComponent<Holder>()!);
        var (labelA, labelB) = (Child(a, "Label"), Child(b, "Label"));

        // The untouched copy is the template as written.
        Assert.Equal(new Vector3(1, 0, 0), a.LocalPosition);
        // Were inner ids shared between copies, this could be b's Label, which an equal name would
        // not reveal.
        Assert.Same(labelA, ha.target);
        Assert.Same(ha, labelA.GetComponent<Holder>()!.peer);
        Assert.True(ha.Enabled);
        Assert.Equal(new Vector3(1, 2, 3), ha.offset);
        Assert.Equal([7], labelA.GetComponent<Holder>()!.numbers);
        Assert.False(Child(a, "Mark").ActiveSelf);

        // The entry places the copy; overrides change only what they name.
        Assert.Equal(new Vector3(2, 5, 0), b.Position);
        // The position checked above is the board's (0, 5, 0) plus the entry's (2, 0, 0); the
        // template root's own (1, 0, 0) is replaced, not added.
        Assert.Same(labelB, hb.target);
        Assert.False(hb.Enabled);
        Assert.Equal(new Vector3(4, 5, 6), hb.offset);
        // The override of "h" names only offset, so numbers and keep still hold the template's
        // values.
        Assert.Equal([1, 2], hb.numbers);
        Assert.Equal("t", hb.keep!.title);
        Assert.Equal(new Vector3(0, 3, 0), labelB.LocalPosition);
        var labelHolder = labelB.GetComponent<Holder>()!;
        // A list is replaced as a whole: [9] stands in place of [7] and is not appended to it.
        Assert.Equal([9], labelHolder.numbers);
        // The override doesn't name peer, so it still leads to the Holder "h" of this same copy.
        Assert.Same(hb, labelHolder.peer);
        // An override's reference is read in the scene, not inside the copy.
        Assert.Same(roots[0], labelHolder.target);
        // Found under its new name; the template has this object inactive and called Mark.
        Assert.True(Child(b, "Shown").ActiveSelf);

        var user = Child(labelB, "User").GetComponent<Holder>()!;
        // An inactive object can be referred to as well: a's Mark was never switched on.
        Assert.Same(Child(a, "Mark"), user.target);
        Assert.Same(hb, user.peer);
        // The id of a copy stands for its root. The field's type decides what is stored: target
        // gets the root object itself, peer gets the Holder on it.
        var whole = roots[2].GetComponent<Holder>()!;
        Assert.Same(b, whole.target);
        Assert.Same(ha, whole.peer);
    }

    [Fact]
    public void A_template_may_place_copies_itself_and_the_outermost_override_wins()
    {
        f.Content.AddTemplate("panel", Panel);
        // The inner copy gets two overrides here, [5] for the Holder on label and [3] for "h". The
        // scene below overrides only the first again, so one value shows who wins and the other
        // that the inner override survives.
        f.Content.AddTemplate("outer", """
            { "objects": [
              { "id": "frame", "name": "Frame", "components": [ { "type": "Holder", "fields": { "target": { "ref": "p/label" } } } ] },
              { "template": "panel", "id": "p", "parent": "frame", "overrides": {
                  "label": { "components": { "Holder": { "numbers": [5] } } },
                  "h": { "fields": { "numbers": [3] } } } }
            ] }
            """);
        var roots = LoadScene("""
            { "objects": [
              { "template": "outer", "id": "o", "overrides": { "p/label": { "components": { "Holder": { "numbers": [6] } } } } },
              { "name": "Far", "components": [ { "type": "Holder", "fields": { "target": { "ref": "o/p/mark" } } } ] }
            ] }
            """);

        // Frame is the root of the copy of "outer", and the panel placed inside that template
        // hangs below it.
        var frame = roots[0];
        var panel = Child(frame, "Panel");
        var label = Child(panel, "Label");
        Assert.Same(label, frame.GetComponent<Holder>()!.target);
        // Three documents give this list: [7] in panel, [5] in outer and [6] in the scene. The
        // scene is outermost, so [6] stays.
        Assert.Equal([6], label.GetComponent<Holder>()!.numbers);
        Assert.Equal([3], panel.GetComponent<Holder>()!.numbers);
        Assert.Same(label, panel.GetComponent<Holder>()!.target);
        // The path takes one step per level of copying: "o" in the scene, "p" in outer, "mark" in
        // panel.
        Assert.Same(Child(panel, "Mark"), roots[1].GetComponent<Holder>()!.target);

        // Copies of the outer template made at run time are independent, each reaching inside itself.
        var one = f.Content.Template("outer")!.Instantiate();
        var two = f.Content.Template("outer")!.Instantiate();
        var labelOne = Child(Child(one, "Panel"), "Label");
        Assert.Same(labelOne, one.GetComponent<Holder>()!.target);
        Assert.Same(Child(Child(two, "Panel"), "Label"), two.GetComponent<Holder>()!.target);
        // Made straight from the template, without the scene, so outer's [5] applies. It also
        // shows that the scene's [6] did not leak into the stored template.
        Assert.Equal([5], labelOne.GetComponent<Holder>()!.numbers);
    }

    [Fact]
    public void Replacing_a_template_reaches_the_documents_already_read_that_place_it()
    {
        f.Content.AddTemplate("panel", Panel);
        f.Content.AddTemplate("outer", """{ "objects": [ { "template": "panel", "id": "p" } ] }""");
        f.Content.AddScene("s", """{ "objects": [ { "template": "outer", "id": "o" } ] }""");
        // Building once makes sure that the scene and "outer" have been read while they still lead
        // to the old panel.
        Assert.Equal("Panel", SceneBuilder.Instantiate(f.Content.Scene("s"), f.Runtime, null)[0].Name);

        f.Content.AddTemplate("panel", """{ "objects": [ { "name": "Renamed" } ] }""");
        // Neither "s" nor "outer" was added again, so a resolved result kept from the first build
        // would still give "Panel" here.
        Assert.Equal("Renamed", SceneBuilder.Instantiate(f.Content.Scene("s"), f.Runtime, null)[0].Name);
        Assert.Equal("Renamed", f.Content.Template("outer")!.Instantiate().Name);
    }

    /// <summary>
    /// Each row holds entries for the scene's "objects" array and the message expected after the
    /// file name. An entry with no usable name or id is called by its index, such as '#0'. Two rows
    /// rest on finer rules: the reference to "mark" dangles because an override's references are
    /// read in the scene, where only "a/mark" exists, and "a/h" can't be a parent because it is the
    /// id of a component.
    /// </summary>
    [Theory]
    [InlineData("""{ "template": "nope", "id": "a" }""", "object 'a', field 'template': no template is named 'nope'")]
    [InlineData("""{ "template": "panel" }""", "object '#0', field 'id': a copy of a template needs an id to reach the objects inside it by")]
    [InlineData("""{ "template": "panel", "id": "a/b" }""", "object 'a/b', field 'id': an id may not contain '/', which reaches into a copy of a template")]
    [InlineData("""{ "name": "X", "id": "x/y" }""", "object 'X', field 'id': an id may not contain '/', which reaches into a copy of a template")]
    [InlineData("""{ "template": "panel", "id": "a" }, { "template": "panel", "id": "a" }""", "object 'a', field 'id': the id 'a' is used twice")]
    [InlineData("""{ "template": "panel", "id": "a", "components": [] }""", "object '#0', field 'components': unknown key")]
    [InlineData("""{ "template": "panel", "id": "a", "overrides": [] }""", "object 'a', field 'overrides': expected an object of inner ids")]
    [InlineData("""{ "template": "panel", "id": "a", "overrides": { "ghost": {} } }""", "object 'a', field 'overrides': the template 'panel' has no object or component with the id 'ghost'")]
    [InlineData("""{ "template": "panel", "id": "a", "overrides": { "label": { "colour": 1 } } }""", "object 'a/label', field 'colour': unknown key")]
    [InlineData("""{ "template": "panel", "id": "a", "overrides": { "label": { "components": { "MeshRenderer": {} } } } }""", "object 'a/label', component MeshRenderer: the object has no such component")]
    [InlineData("""{ "template": "panel", "id": "a", "overrides": { "mark": { "components": { "Holder": {} } } } }""", "object 'a/mark', component Holder: the object has more than one; give the one to change an id and override it by that")]
    [InlineData("""{ "template": "panel", "id": "a", "overrides": { "h": { "active": false } } }""", "object 'a/h', component Holder, field 'active': unknown key")]
    [InlineData("""{ "template": "panel", "id": "a", "overrides": { "label": { "components": { "Holder": { "nope": 1 } } } } }""", "object 'a/label', component Holder, field 'nope': Holder has no such field")]
    [InlineData("""{ "template": "panel", "id": "a", "overrides": { "h": { "fields": { "numbers": "x" } } } }""", "object 'a/h', component Holder, field 'numbers': expected a list, found \"x\"")]
    [InlineData("""{ "template": "panel", "id": "a", "overrides": { "label": { "components": { "Holder": { "target": { "ref": "mark" } } } } } }""", "object 'a/label', component Holder, field 'target': dangling reference: no object or component has the id 'mark'")]
    [InlineData("""{ "template": "panel", "id": "a" }, { "name": "U", "components": [ { "type": "Holder", "fields": { "target": { "ref": "a/ghost" } } } ] }""", "object 'U', component Holder, field 'target': dangling reference: no object or component has the id 'a/ghost'")]
    [InlineData("""{ "template": "panel", "id": "a" }, { "name": "U", "parent": "a/h" }""", "object 'U', field 'parent': no object has the id 'a/h'")]
    public void A_bad_copy_or_override_gives_one_error_naming_the_scene_object_component_and_field(string entries, string expected)
    {
        f.Content.AddTemplate("panel", Panel);
        // With two dollar signs only {{entries}} is filled in; the single braces stay as JSON.
        var e = Assert.Throws<ContentException>(() => LoadScene($$"""{ "objects": [ {{entries}} ] }"""));
        Assert.Equal($"scenes/s.json: {expected}", e.Message);
        // Destroyed objects go at the end of a frame, so one has to run before the check that a
        // failed load leaves nothing behind.
        f.Frames(1);
        Assert.Empty(f.Runtime.Objects);
    }

    [Fact]
    public void A_template_that_places_a_copy_of_itself_is_one_error_naming_it()
    {
        // The second entry places the very template it stands in, so expanding it would never end
        // unless the loop is noticed.
        f.Content.AddTemplate("loop", """{ "objects": [ { "id": "l", "name": "L" }, { "template": "loop", "id": "again", "parent": "l" } ] }""");
        var e = Assert.Throws<ContentException>(() => LoadScene("""{ "objects": [ { "template": "loop", "id": "x" } ] }"""));
        // The error names the template's document and the entry closing the circle, not the scene
        // that started the load.
        Assert.Equal("templates/loop.json: object 'again', field 'template': the template 'loop' places a copy of itself", e.Message);
    }
}
