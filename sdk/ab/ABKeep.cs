namespace MarrowSDK;

/// <summary>The description of one A/B setting, set on the SDK root's A/B module.</summary>
[Serializable]
public sealed class ABKeep
{
    public string title = "";
    public ABtype ab_type;
    public bool disable_iOS;
    public bool disable_Android;
    public bool isVolatile;
    public string editorDefaultValue = "";

    /// <summary>The values the test panel cycles through, in this order.</summary>
    public List<ABDisplayDefinitions> displayDefinitions = [];

    /// <summary>The setting made from this description at run time.</summary>
    [NonSerialized]
    public HardAB? hardAB;
}
