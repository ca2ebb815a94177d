namespace MarrowSDK;

/// <summary>A value that an A/B setting can take, and what it means (shown instead of the value when given).</summary>
[Serializable]
public sealed class ABDisplayDefinitions
{
    public string value = "";
    public string significance = "";
}
