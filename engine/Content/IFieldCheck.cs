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
