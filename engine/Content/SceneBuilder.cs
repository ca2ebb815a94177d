namespace Engine;

/// <summary>
/// Makes a document's objects in a runtime: all objects and components first, then the field values,
/// then the checks of the bound values, then every creation step. A document that fails part-way leaves
/// nothing behind: what was made of it is destroyed before the error goes on.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>How deep copies made by creation steps may nest.</summary>
    public const int MaxCopyNesting = 16;

    /// <summary>Makes the document's objects; returns the top-level ones in document order.</summary>
    public static List<GameObject> Instantiate(SceneDocument doc, Runtime runtime, GameObject? parent)
    {
        // A creation step may copy a template, whose creation steps may copy one again: a template that
        // names itself would do so without end and overflow the stack.
        if (runtime.copyNesting >= MaxCopyNesting)
            throw ContentException.At(doc.File, null, null, null, $"copies made while copying nest more than {MaxCopyNesting} deep; does a template copy itself when it is made?");
        runtime.copyNesting++;
        try
        {
            return Make(doc, runtime, parent);
        }
        finally
        {
            runtime.copyNesting--;
        }
    }

    private static List<GameObject> Make(SceneDocument doc, Runtime runtime, GameObject? parent)
    {
        var objects = doc.Objects;
        var made = new List<GameObject>(objects.Count);
        var byId = new Dictionary<string, EngineObject>();
        var comps = new List<(Component comp, SceneDocument.DocComponent doc)>();
        try
        {
            foreach (var o in objects)
            {
                int layer = DocumentCheck.LayerOf(doc, o, runtime.Layers); // before the object is made, so a refused layer leaves nothing behind
                var go = new GameObject(o.Name, runtime) { Layer = layer };
                go.SetActive(o.Active);
                made.Add(go);
                foreach (var id in o.Ids) byId[id] = go;
                foreach (var dc in o.Components)
                {
                    var comp = (Component)Activator.CreateInstance(DocumentCheck.TypeOf(doc, o, dc, runtime.Types))!;
                    comp.Enabled = dc.Enabled;
                    go.AddComponent(comp, awake: false);
                    if (dc.Id is not null) byId[dc.Id] = comp;
                    comps.Add((comp, dc));
                }
            }
            var roots = new List<GameObject>();
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                var go = made[i];
                if (o.Parent is not null) go.SetParent((GameObject)byId[o.Parent], keepWorldPosition: false);
                else
                {
                    roots.Add(go);
                    if (parent is not null) go.SetParent(parent, keepWorldPosition: false);
                }
                go.LocalPosition = o.Position;
                go.LocalScale = o.Scale;
            }
            foreach (var (comp, dc) in comps)
                foreach (var values in dc.Fields)
                    new ValueBinder(values.Doc, values.Scope, byId).BindFields(comp, values.Values, values.Object, dc.Type);
            foreach (var (comp, dc) in comps) RequiredFields.Check(doc, comp, dc);
            foreach (var (comp, dc) in comps) FieldChecks.Check(doc, comp, dc);
            foreach (var (comp, _) in comps) runtime.RunAwake(comp);
            return roots;
        }
        catch
        {
            foreach (var go in made) runtime.Destroy(go);
            throw;
        }
    }
}
