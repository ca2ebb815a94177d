namespace Engine;

/// <summary>
/// The layer names a content declares, numbered 0 to 31: "Default" is 0, the others follow in the order
/// they are declared. Asking for a name that was never declared gives -1: a misspelt layer matches nothing
/// rather than becoming a new one.
/// </summary>
public sealed class LayerTable
{
    public const int MaxLayers = 32;
    public const string DefaultLayer = "Default";

    private readonly List<string> names = [DefaultLayer];

    public IReadOnlyList<string> Names => names;

    /// <summary>Declares a layer and gives its number; a name already declared keeps its number.</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    /// <exception cref="InvalidOperationException">All 32 layers are taken.</exception>
    public int Declare(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int i = names.IndexOf(name);
        if (i >= 0) return i;
        if (names.Count >= MaxLayers)
            throw new InvalidOperationException($"No room for the layer '{name}': all {MaxLayers} layers are declared.");
        names.Add(name);
        return names.Count - 1;
    }

    /// <summary>The layer's number, or -1 when no layer of that name is declared.</summary>
    public int NameToLayer(string name) => names.IndexOf(name);

    public string LayerToName(int layer) => layer >= 0 && layer < names.Count ? names[layer] : "";

    /// <summary>The mask of the named layers; names that are not declared add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>The current runtime's layer table.</summary>
public static class Layers
{
    public static int NameToLayer(string name) => Runtime.Current.Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Runtime.Current.Layers.LayerToName(layer);

    public static int GetMask(params string[] layerNames) => Runtime.Current.Layers.GetMask(layerNames);
}
