/*
 * Checks the button that shows one privacy link: how it sizes and names itself, which label it
 * fills, and what a click opens. Most tests instantiate a template, call SetLink and inspect the
 * object; the last one goes through the consent dialog, which creates the link objects itself. A
 * recording opener replaces the application's own, so clicks are recorded as a list of addresses.
 */
using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.SdkServices;

public sealed class QuickLinkTests : IDisposable
{
    private readonly SdkFixture f = new();
    private readonly RecordingLinkOpener opener = new();

    public QuickLinkTests()
    {
        f.Runtime.Boot(runStartupHooks: false);
        Application.LinkOpener = opener;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// No frame has run when this returns, so the button's start code is still pending. Tests that
    /// depend on it advance a frame themselves.
    /// </summary>
    private QuickLinkButton NewLink() => Templates.Load("GDPRLink")!.Instantiate().GetComponent<QuickLinkButton>()!;

    /// <summary>
    /// There are just two heights, with the step between 64 and 65 characters: 200 characters give
    /// the same 95 as 65 do.
    /// </summary>
    [Theory]
    [InlineData(64, 65f)]
    [InlineData(65, 95f)]
    [InlineData(1, 65f)]
    [InlineData(200, 95f)]
    public void The_height_follows_the_link_length_and_the_width_stays(int length, float height)
    {
        var link = NewLink();
        // The padded address is cut to the exact length, so a length of 1 leaves only "h".
        string text = ("https://www.example.com/" + new string('p', 300))[..length];

        link.SetLink(text);

        var rt = link.GetComponent<RectTransform>()!;
        Assert.Equal(length, text.Length);
        Assert.Equal(height, rt.size.Y);
        Assert.Equal(880f, rt.size.X);
    }

    [Theory]
    [InlineData("https://www.marrowgames.com/privacy", "marrowgames")]
    [InlineData("https://marrowgames.com/privacy.html", "com/privacy")]
    [InlineData("https://policies.google.com/privacy", "google")]
    [InlineData("https://localhost/privacy", "https://localhost/privacy")]
    public void The_object_is_named_after_the_second_piece_between_full_stops(string link, string name)
    {
        var button = NewLink();

        button.SetLink(link);

        Assert.Equal(name, button.GameObject.Name);
        Assert.Equal(link, button.GameObject.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void A_click_opens_the_link_once_even_when_set_before_the_start()
    {
        var link = NewLink();
        // Set before the first frame, so both SetLink and the start code have run by the time of
        // the check. Together they must leave one handler, or a click would open the link twice.
        link.SetLink("https://www.marrowgames.com/privacy");
        f.Frames(1);

        Assert.Equal(1, link.button!.onClick.Count);
        link.button.Click();
        Assert.Equal(["https://www.marrowgames.com/privacy"], opener.Opened);
    }

    [Fact]
    public void An_empty_link_is_an_error_and_the_button_stays_inert()
    {
        var link = NewLink();
        // The start code finds no link and logs the first error; SetLink with an empty string logs
        // the second.
        f.Frames(1);
        Assert.Equal(["Please set link properly!"], f.Lines(LogKind.Error));

        link.SetLink("");
        link.button!.Click();

        Assert.Equal(2, f.Lines(LogKind.Error).Count());
        Assert.Empty(opener.Opened);
    }

    /// <summary>
    /// Read from the test output folder, so the content files must be copied there by the build.
    /// </summary>
    private static string LinkDocument => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "templates", "GDPRLink.json"));

    [Fact]
    public void A_link_object_without_a_button_is_an_error_and_stays_inert()
    {
        f.Content.AddTemplate("BareLink", """
            { "objects": [ { "name": "BareLink", "components": [
                { "type": "RectTransform", "fields": { "size": [880, 65] } },
                { "type": "Text" },
                { "type": "QuickLinkButton" } ] } ] }
            """);
        var link = Templates.Load("BareLink")!.Instantiate().GetComponent<QuickLinkButton>()!;

        link.SetLink("https://www.marrowgames.com/privacy");

        // The missing button stops only the click handling; the object is still named after the
        // link.
        Assert.Null(link.button);
        Assert.Equal(["Please set link properly!"], f.Lines(LogKind.Error));
        Assert.Equal("marrowgames", link.GameObject.Name);
    }

    /// <summary>
    /// Three labels sit under the link in order: inactive, active, active. Only the middle one may
    /// change, so "h" and "l" must survive.
    /// </summary>
    [Fact]
    public void The_link_is_shown_by_the_first_active_label_and_an_inactive_one_is_passed_over()
    {
        f.Content.AddTemplate("TwoLabels", """
            { "objects": [
              { "id": "link", "name": "TwoLabels", "components": [
                  { "type": "RectTransform", "fields": { "size": [880, 65] } },
                  { "type": "Button" },
                  { "type": "QuickLinkButton" } ] },
              { "name": "Hidden", "parent": "link", "active": false, "components": [ { "type": "Text", "fields": { "text": "h" } } ] },
              { "name": "Shown", "parent": "link", "components": [ { "type": "Text", "fields": { "text": "s" } } ] },
              { "name": "Later", "parent": "link", "components": [ { "type": "Text", "fields": { "text": "l" } } ] } ] }
            """);
        var link = Templates.Load("TwoLabels")!.Instantiate().GetComponent<QuickLinkButton>()!;

        link.SetLink("https://www.marrowgames.com/privacy");

        var texts = link.GameObject.Children.Select(c => c.GetComponent<Text>()!.text);
        Assert.Equal(["h", "https://www.marrowgames.com/privacy", "l"], texts);
    }

    [Fact]
    public void PopulateLinks_appends_in_order_and_an_empty_list_adds_nothing()
    {
        var module = f.MakeModule<GDPRMan>("""{ "gdprTemplate": "GDPRDialog" }""");
        var dialog = GDPRMan.gdprCanvas!;
        Assert.Empty(dialog.linkRoot.Children);
        // Adds a scale of 2 to the real link template to show that PopulateLinks sets each new
        // link back to 1. The replacement depends on the exact spacing of the name entry in that
        // file.
        f.Content.AddTemplate("ScaledLink", LinkDocument.Replace("\"name\": \"GDPRLink\",", "\"name\": \"GDPRLink\", \"scale\": [2, 2, 2],"));
        dialog.linkTemplate = Templates.Load("ScaledLink")!;

        dialog.PopulateLinks([]);
        Assert.Empty(dialog.linkRoot.Children);
        dialog.PopulateLinks(["https://a.one.org", "https://b.two.org"]);
        // A second call adds to the existing links and keeps duplicates, which gives one, two,
        // one.
        dialog.PopulateLinks(["https://a.one.org"]);

        Assert.Equal(["one", "two", "one"], dialog.linkRoot.Children.Select(c => c.Name));
        Assert.All(dialog.linkRoot.Children, c => Assert.Equal(System.Numerics.Vector3.One, c.LocalScale));
        Assert.NotNull(module);
    }
}
