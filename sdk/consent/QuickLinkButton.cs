using Engine;

namespace MarrowSDK;

/// <summary>One partner link button: shows its link as its label and opens it when clicked.</summary>
public sealed class QuickLinkButton : Component
{
    public const float ShortHeight = 65;
    public const float TallHeight = 95;

    /// <summary>Links longer than this take the tall height.</summary>
    public const int ShortLinkLength = 64;

    public Button? button;
    public string link = "";

    private Action? openLink;

    protected override void Start() => Init();

    public void SetLink(string newLink)
    {
        link = newLink ?? "";
        button = GetComponent<Button>();
        var label = FirstActiveText(GameObject);
        if (label is not null) label.text = link;
        GetComponent<RectTransform>()?.SetHeight(link.Length <= ShortLinkLength ? ShortHeight : TallHeight);
        GameObject.Name = NameFor(link);
        Init();
    }

    /// <summary>The second piece of the link split at full stops (a web link's site name); the whole link when it has no full stop.</summary>
    internal static string NameFor(string link)
    {
        int first = link.IndexOf('.');
        if (first < 0) return link;
        int second = link.IndexOf('.', first + 1);
        return second < 0 ? link[(first + 1)..] : link[(first + 1)..second];
    }

    private void Init()
    {
        if (!Live.Is(button) || string.IsNullOrEmpty(link))
        {
            DebugLog.Error("Please set link properly!");
            return;
        }
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(openLink ??= OpenLink);
    }

    private void OpenLink() => Application.OpenURL(link);

    // Active means active itself, as the links are filled in while the dialog may still be hidden.
    private static Text? FirstActiveText(GameObject obj)
    {
        if (!obj.ActiveSelf) return null;
        var own = obj.GetComponent<Text>();
        if (own is not null) return own;
        foreach (var child in obj.Children)
        {
            var found = FirstActiveText(child);
            if (found is not null) return found;
        }
        return null;
    }
}
