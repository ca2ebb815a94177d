/*
 * Asks the player for analytics and ads consent in a paged dialog and passes the answer to a
 * callback. StartFlow and ReturnToFlow both go through Open, which loads the toggles and keeps the
 * callback, and then pick the first page. From there the two buttons run Proceed and BeParanoid,
 * which look at currentPage and either move on with SetPage or finish in Action_Complete. The
 * class does not save the answer; that is left to the callback. SetName and PopulateLinks fill in
 * texts and links apart from this page flow.
 */
using System.Numerics;
using Engine;

namespace MarrowSDK;

/// <summary>
/// The consent dialog: four pages (intro, benefits, options with the analytics and ads toggles, and a
/// warning), two buttons whose labels follow the page, the partner links, and the manage-settings
/// button that sits on the game screen outside the dialog. Finishing closes the dialog and hands
/// (analytics, ads) to the callback that opened it, once.
/// </summary>
public sealed class GDPRFlowController : Component
{
    /// <summary>
    /// May be absent, hence the Live.Is checks. Open and Disable hide it and nothing in this class
    /// shows it again, so that is up to the caller.
    /// </summary>
    public Button disruptiveButton = null!;
    public GameObject root = null!;
    /// <summary>
    /// Its children are the pages, and their order must match the numeric values of GDPRpage,
    /// because SetPage picks a page by child index.
    /// </summary>
    public GameObject panelRoot = null!;
    public Button proceedButton = null!;
    public Button paranoiaButton = null!;
    public Toggle analyticsToggle = null!;
    public Toggle adsToggle = null!;
    public Text proceedText = null!;
    public Text paranoiaText = null!;
    public GameObject linkRoot = null!;
    public Template linkTemplate = null!;
    /// <summary>
    /// Held from Open until Action_Complete takes it. Opening again before an answer replaces it,
    /// and the earlier callback is then not called.
    /// </summary>
    public Action<bool, bool>? onComplete_analytics_ads;
    public GDPRpage currentPage;

    // Replace Target Texts: the labels that SetName fills with the game's name.
    public Text introHeader = null!;
    public Text introBody = null!;
    public Text benefitsTitle = null!;
    public Text warningBody = null!;

    public string currentGameName { get; private set; } = "";

    /// <summary>
    /// The handlers are added here and not in Open, so that reopening the dialog does not stack a
    /// second set and run each click twice.
    /// </summary>
    protected override void Start()
    {
        proceedButton.onClick.AddListener(Proceed);
        paranoiaButton.onClick.AddListener(BeParanoid);
    }

    /// <summary>The first-time opening, on the intro page.</summary>
    public void StartFlow(Action<bool, bool>? onComplete_analytics_ads)
    {
        Open(onComplete_analytics_ads);
        StringDebug.Log("first time choice");
        SetPage(GDPRpage.Intro);
    }

    /// <summary>Reopening, on the options page.</summary>
    public void ReturnToFlow(Action<bool, bool>? onComplete_analytics_ads)
    {
        Open(onComplete_analytics_ads);
        SetPage(GDPRpage.Options);
    }

    private void Open(Action<bool, bool>? onComplete)
    {
        // The toggles start from the permissions GDPRMan reports, so changes left over from an
        // unfinished visit are dropped on each opening.
        analyticsToggle.isOn = GDPRMan.HasAnalyticsPermission;
        adsToggle.isOn = GDPRMan.HasAdPermission;
        onComplete_analytics_ads = onComplete;
        if (Live.Is(disruptiveButton)) disruptiveButton.GameObject.SetActive(false);
        root.SetActive(true);
    }

    /// <summary>Closes the dialog without a result; the callback is kept.</summary>
    public void Disable()
    {
        root.SetActive(false);
        if (Live.Is(disruptiveButton)) disruptiveButton.GameObject.SetActive(false);
    }

    /// <summary>Adds one link button per link, in order, after those already listed.</summary>
    public void PopulateLinks(List<string> links)
    {
        foreach (string link in links)
        {
            var copy = linkTemplate.Instantiate();
            copy.SetParent(linkRoot, keepWorldPosition: true);
            // Set after parenting, so that the copy ends with scale one relative to linkRoot.
            copy.LocalScale = Vector3.One;
            copy.GetComponent<QuickLinkButton>()!.SetLink(link);
        }
    }

    /// <summary>
    /// Puts the name into the four labels that mention it. It is passed as a format argument, not
    /// as part of the format, so braces in a name appear as typed. SetPage does not touch these
    /// labels, so one call lasts for all pages.
    /// </summary>
    public void SetName(string newGDPRname)
    {
        currentGameName = newGDPRname;
        introHeader.text = string.Format("Make {0} better and stay free!", newGDPRname);
        introBody.text = string.Format("Hey! We hope you're excited to try {0}. {1} {2} {3} {4}", newGDPRname,
            "Before you get started though, our team wanted to let you know, upon getting your consent we're going to continue improving our game with your device data.",
            "Specifically, we will be using your device data to optimize your gameplay mechanics, application stability, and show relevant ads which will give you more in-game currency.",
            "As always, we thank you for playing our game and helping us in anyway possible.",
            "If you're ever interested in sharing your data, you can always adjust your settings at a later time as well.");
        benefitsTitle.text = string.Format("How your data makes {0} better!", newGDPRname);
        warningBody.text = string.Format("If you don't give us consent to use your data, you will be making our ability to support {0} harder, {1}",
            newGDPRname, "which may result in negatively affecting the user experience.");
    }

    /// <summary>
    /// Changes the page, both button labels and the visible panel together. The labels must agree
    /// with what Proceed and BeParanoid do on that page, so a change to one needs a change to the
    /// other.
    /// </summary>
    private void SetPage(GDPRpage page)
    {
        currentPage = page;
        switch (page)
        {
            case GDPRpage.Intro:
                proceedText.text = "Awesome! I support that :)";
                paranoiaText.text = "Manage Data Settings";
                break;
            case GDPRpage.Benefits:
                proceedText.text = "Awesome! I support that :)";
                paranoiaText.text = "Next";
                break;
            case GDPRpage.Options:
                proceedText.text = "Accept";
                paranoiaText.text = "Back";
                break;
            case GDPRpage.Warning:
                proceedText.text = "Let me fix my settings";
                paranoiaText.text = "I understand";
                break;
        }
        var panels = panelRoot.Children;
        // Activates the child whose index equals the page's number and turns the others off,
        // including any beyond the last page.
        for (int i = 0; i < panels.Count; i++) panels[i].SetActive(i == (int)page);
    }

    /// <summary>
    /// The accepting button. It finishes with full consent or moves between Options and Warning; it
    /// cannot finish with a refusal.
    /// </summary>
    private void Proceed()
    {
        switch (currentPage)
        {
            case GDPRpage.Intro:
            case GDPRpage.Benefits:
                // Grants both without reading the toggles. A player who reopens on Options with
                // ads off, goes back to Benefits and accepts there gets (true, true).
                Action_Complete(true, true);
                break;
            case GDPRpage.Options:
                if (analyticsToggle.isOn && adsToggle.isOn) Action_Complete(true, true);
                else SetPage(GDPRpage.Warning);
                break;
            case GDPRpage.Warning:
                SetPage(GDPRpage.Options);
                break;
            default:
                DebugLog.Error("Unknown case!");
                break;
        }
    }

    /// <summary>
    /// The other button: Intro, Benefits and Options follow one another, and Options leads back to
    /// Benefits, even when ReturnToFlow opened the dialog there.
    /// </summary>
    private void BeParanoid()
    {
        switch (currentPage)
        {
            case GDPRpage.Intro:
                SetPage(GDPRpage.Benefits);
                break;
            case GDPRpage.Benefits:
                SetPage(GDPRpage.Options);
                break;
            case GDPRpage.Options:
                SetPage(GDPRpage.Benefits);
                break;
            case GDPRpage.Warning:
                // The only place where a refusal can be reported. The toggles still hold what was
                // set on Options, as changing pages leaves them alone.
                Action_Complete(analyticsToggle.isOn, adsToggle.isOn);
                break;
            default:
                DebugLog.Error("Unknown case!");
                break;
        }
    }

    private void Action_Complete(bool analytics, bool ads)
    {
        // Hidden before the callback runs; hiding it afterwards would close a dialog that the
        // callback had just reopened.
        root.SetActive(false);
        // Cleared before the call, so that a callback that reopens the dialog keeps its new callback.
        var onComplete = onComplete_analytics_ads;
        onComplete_analytics_ads = null;
        onComplete?.Invoke(analytics, ads);
    }
}
