using System.Text.Json;

namespace Engine;

/// <summary>
/// Resolves a document against its content without making any object: every component type is known,
/// every layer declared, every field exists and every value converts, every reference finds an object or
/// component of the right type, every required field is given, and every template named in a field is
/// resolved in turn. A host resolves every scene of the build list at start, so that a broken level is
/// found before the first frame and not when the player reaches it. What can only be asked of made
/// objects (an <see cref="IFieldCheck"/>, a scene check of the game) waits for the load.
/// </summary>
internal static class DocumentCheck
{
    /// <summary>What an id names in a document: an object and the types of its components, or one component.</summary>
    internal sealed record Target(string Name, Type[] Components, Type? Component);

    public static void Resolve(SceneDocument doc, ComponentTypes types)
    {
        if (doc.Resolved) return;
        // Marked first: a template that names itself in a field is resolved once, not without end.
        doc.Resolved = true;
        try
        {
            var objects = doc.Objects;
            var targets = new Dictionary<string, Target>(StringComparer.Ordinal);
            var componentTypes = new List<Type[]>(objects.Count);
            foreach (var o in objects)
            {
                LayerOf(doc, o, doc.Library.Layers);
                var own = new Type[o.Components.Count];
                for (int k = 0; k < own.Length; k++)
                {
                    own[k] = TypeOf(doc, o, o.Components[k], types);
                    if (o.Components[k].Id is { } cid) targets[cid] = new Target(o.Name, own, own[k]);
                }
                componentTypes.Add(own);
                var target = new Target(o.Name, own, null);
                foreach (var id in o.Ids) targets[id] = target;
            }
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                for (int k = 0; k < o.Components.Count; k++)
                {
                    var dc = o.Components[k];
                    foreach (var values in dc.Fields)
                        new ValueBinder(values.Doc, values.Scope, targets, types).CheckFields(componentTypes[i][k], values.Values, values.Object, dc.Type);
                    RequiredFields.CheckWritten(doc, componentTypes[i][k], o.Name, dc);
                }
            }
        }
        catch
        {
            doc.Resolved = false;
            throw;
        }
    }

    /// <summary>The component type a document names, or the content error that names the file, object and type.</summary>
    public static Type TypeOf(SceneDocument doc, SceneDocument.DocObject o, SceneDocument.DocComponent dc, ComponentTypes types) =>
        types.TryGet(dc.Type, out var type, out var problem) ? type! : throw ContentException.At(doc.File, o.Name, dc.Type, null, problem!);

    public static int LayerOf(SceneDocument doc, SceneDocument.DocObject o, LayerTable layers)
    {
        int layer = layers.NameToLayer(o.Layer);
        return layer >= 0 ? layer : throw ContentException.At(doc.File, o.Name, null, "layer", $"the layer '{Excerpt.Of(o.Layer)}' is not declared (declared: {string.Join(", ", layers.Names)})");
    }
}
