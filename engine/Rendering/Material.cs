namespace Engine;

/// <summary>A named surface look. Materials come from the content's material library.</summary>
public sealed class Material(string name, Color color)
{
    public string Name { get; } = name;
    public Color Color { get; set; } = color;

    public override string ToString() => Name;
}

public enum MeshShape { Cube, Plane }

/// <summary>Draws a unit mesh at its object, scaled by the object's scale, in its material.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape mesh = MeshShape.Cube;
    public Material? material;
}
