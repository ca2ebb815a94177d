namespace Engine;

/// <summary>
/// A component whose field values must agree with one another. Once a document's values are bound, the
/// loader asks it; a problem is a content error that names the file, the object, the component and the field.
/// </summary>
public interface IFieldCheck
{
    /// <summary>Null when the bound values agree; otherwise the field at fault and what is wrong with it.</summary>
    (string Field, string Problem)? CheckFields();
}

/// <summary>The loader's question to an <see cref="IFieldCheck"/> component, once its values are bound.</summary>
internal static class FieldChecks
{
    /// <summary>
    /// Throws the component's problem, naming the file and object of the document that gave the field at
    /// fault its value (a template instance's override, say), or of the component's own document.
    /// </summary>
    public static void Check(SceneDocument doc, Component component, SceneDocument.DocComponent dc)
    {
        if (component is not IFieldCheck check || check.CheckFields() is not { } fault) return;
        SceneDocument.FieldValues? giver = null;
        foreach (var layer in dc.Fields)
            if (layer.Values.TryGetProperty(fault.Field, out _)) giver = layer;
        var at = giver ?? (dc.Fields.Count > 0 ? dc.Fields[0] : null);
        throw (at?.Doc ?? doc).FieldError(at?.Object ?? component.GameObject.Name, dc.Type, fault.Field, fault.Problem);
    }
}
