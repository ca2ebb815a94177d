/*
 * Pins down the JSON lines that the local kits write through KitJournal, in memory and in a file.
 * A table maps a name to a kit call; the theory looks the name up, runs the call on fresh kits
 * that share one journal, and compares the single resulting line with the expected JSON. The two
 * facts work on real files under the temp folder and check appending from two journals and
 * carrying on after a failed write.
 */
using System.Text.Json;
using Engine;
using Kits;
using Xunit;

namespace Tests.Kits;

public sealed class KitJournalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every one gets its own
    /// folder name. The folder is only named here; the tests that use files bring it into being.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quillon-kits-" + Guid.NewGuid().ToString("N"));
    private readonly RuntimeFixture runtime = new();
    private readonly MemoryLogSink log = new();

    public KitJournalTests() => DebugLog.AddSink(log);

    public void Dispose()
    {
        runtime.Dispose();
        // The in-memory tests never create the folder, and Directory.Delete throws when its target
        // is missing.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// DelayStartSeconds is set to 0 on purpose: the expected line then holds "delayStart":0, while
    /// the kit defaults call, which leaves it unset, has no such field. Zero and unset must stay
    /// distinct.
    /// </summary>
    private static readonly AttributionConfig ModuleConfig = new("b3vn8kpy6sud", AttributionEnvironment.Production)
    {
        AllowSuppressLogLevel = false,
        LogLevel = AttributionLogLevel.Info,
        SendInBackground = false,
        EventBufferingEnabled = false,
        LaunchDeferredDeeplink = true,
        DelayStartSeconds = 0,
    };

    /// <summary>
    /// All four kits share the one journal, so asserting a single line also catches a stray line
    /// from a kit that was not called.
    /// </summary>
    private sealed class LocalKits(KitJournal journal)
    {
        public readonly LocalAttributionKit Attribution = new(journal);
        public readonly LocalSocialKit Social = new(journal);
        public readonly LocalGameAnalyticsKit GameAnalytics = new(journal);
        public readonly LocalLevelAnalyticsKit LevelAnalytics = new(journal);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a key and finds the delegate
    /// here. Each key must match its InlineData text exactly; an unknown key throws
    /// KeyNotFoundException. A new call needs an entry in both places.
    /// </summary>
    private static readonly Dictionary<string, Action<LocalKits>> Calls = new()
    {
        ["attribution start"] = k => k.Attribution.Start(ModuleConfig),
        ["attribution start, kit defaults"] = k => k.Attribution.Start(new AttributionConfig("", AttributionEnvironment.Sandbox) { LogLevel = AttributionLogLevel.Verbose }),
        ["attribution trackEvent"] = k => k.Attribution.TrackEvent(new AttributionEvent("h2wq7r")),
        ["attribution trackEvent, revenue"] = k => k.Attribution.TrackEvent(new AttributionEvent("u5ze3k") { Revenue = 0.99, Currency = "EUR", TransactionId = "tx-1" }),
        ["attribution pause"] = k => k.Attribution.OnPause(),
        ["attribution resume"] = k => k.Attribution.OnResume(),
        ["attribution forgetDevice"] = k => k.Attribution.ForgetDevice(),
        ["social init"] = k => k.Social.Init(() => { }),
        ["social activateApp"] = k => k.Social.ActivateApp(),
        ["social logAppEvent"] = k => k.Social.LogAppEvent("time_passed", null, new Dictionary<string, object> { ["TP"] = 0 }),
        ["social logAppEvent, value and mixed parameters"] = k => k.Social.LogAppEvent("purchase", 2.5f,
            new Dictionary<string, object> { ["item"] = "hint", ["first"] = true, ["ratio"] = 0.5f, ["broken"] = float.NaN }),
        ["gameAnalytics start"] = k => k.GameAnalytics.Initialize(),
        ["gameAnalytics designEvent"] = k => k.GameAnalytics.NewDesignEvent("testevent:timepassed:4"),
        ["gameAnalytics trackingAuthorization"] = k =>
        {
            // Set before the request and different from the "authorized" that the kit answers when
            // left alone, so the expected line proves that this property decides the answer.
            k.GameAnalytics.Answer = TrackingAuthorization.Restricted;
            k.GameAnalytics.RequestTrackingAuthorization(new RecordingListener());
            // The line is written when the request is answered, so without this tick the journal
            // would be empty.
            k.GameAnalytics.Tick();
        },
        ["levelAnalytics levelStart"] = k => k.LevelAnalytics.LevelStart(1, 0, null, null, null, null, null, null),
        ["levelAnalytics levelComplete"] = k => k.LevelAnalytics.LevelComplete(5, 0, null, null, null, null, null, null, null),
        ["levelAnalytics levelComplete, every field"] = k => k.LevelAnalytics.LevelComplete(7, 2, 340, 15, "world", "hard", "daily", "stack",
            new Dictionary<string, object> { ["moves"] = 12 }),
    };

    /// <summary>
    /// The rows show the rules for values: null arguments leave no field, while zeros are kept, so
    /// LevelStart(1, 0, null, ...) gives only level 1 and attempt 0. A NaN parameter becomes the
    /// string "NaN", since JSON has no such number. The time is left out of the rows and added in
    /// the test.
    /// </summary>
    [Theory]
    [InlineData("attribution start", """{"kit":"attribution","op":"start","appToken":"b3vn8kpy6sud","environment":"production","allowSuppressLogLevel":false,"logLevel":"info","sendInBackground":false,"eventBuffering":false,"launchDeferredDeeplink":true,"delayStart":0}""")]
    [InlineData("attribution start, kit defaults", """{"kit":"attribution","op":"start","appToken":"","environment":"sandbox","allowSuppressLogLevel":false,"logLevel":"verbose","sendInBackground":false,"eventBuffering":false,"launchDeferredDeeplink":true}""")]
    [InlineData("attribution trackEvent", """{"kit":"attribution","op":"trackEvent","token":"h2wq7r"}""")]
    [InlineData("attribution trackEvent, revenue", """{"kit":"attribution","op":"trackEvent","token":"u5ze3k","revenue":0.99,"currency":"EUR","transactionId":"tx-1"}""")]
    [InlineData("attribution pause", """{"kit":"attribution","op":"pause"}""")]
    [InlineData("attribution resume", """{"kit":"attribution","op":"resume"}""")]
    [InlineData("attribution forgetDevice", """{"kit":"attribution","op":"forgetDevice"}""")]
    [InlineData("social init", """{"kit":"social","op":"init"}""")]
    [InlineData("social activateApp", """{"kit":"social","op":"activateApp"}""")]
    [InlineData("social logAppEvent", """{"kit":"social","op":"logAppEvent","name":"time_passed","parameters":{"TP":0}}""")]
    [InlineData("social logAppEvent, value and mixed parameters", """{"kit":"social","op":"logAppEvent","name":"purchase","valueToSum":2.5,"parameters":{"item":"hint","first":true,"ratio":0.5,"broken":"NaN"}}""")]
    [InlineData("gameAnalytics start", """{"kit":"gameAnalytics","op":"start"}""")]
    [InlineData("gameAnalytics designEvent", """{"kit":"gameAnalytics","op":"designEvent","name":"testevent:timepassed:4"}""")]
    [InlineData("gameAnalytics trackingAuthorization", """{"kit":"gameAnalytics","op":"trackingAuthorization","answer":"restricted"}""")]
    [InlineData("levelAnalytics levelStart", """{"kit":"levelAnalytics","op":"levelStart","level":1,"attempt":0}""")]
    [InlineData("levelAnalytics levelComplete", """{"kit":"levelAnalytics","op":"levelComplete","level":5,"attempt":0}""")]
    [InlineData("levelAnalytics levelComplete, every field", """{"kit":"levelAnalytics","op":"levelComplete","level":7,"attempt":2,"score":340,"reward":15,"levelCollection1":"world","levelCollection2":"hard","missionType":"daily","missionName":"stack","data":{"moves":12}}""")]
    public void Each_call_is_one_line_with_the_game_time_and_exactly_what_passed(string call, string expectedWithoutTime)
    {
        // 1.25 has an exact binary form, so the time can be compared without a tolerance after its
        // trip through text.
        double now = 1.25;
        var journal = KitJournal.InMemory(() => now);

        Calls[call](new LocalKits(journal));

        string line = Assert.Single(journal.Lines);
        // A file journal is read back line by line, so a line break inside a record would split it
        // into two broken ones.
        Assert.DoesNotContain('\n', line);
        using var actual = JsonDocument.Parse(line);
        // DeepEquals ignores the order of properties, so the time's place at the front needs its
        // own check.
        Assert.Equal("t", actual.RootElement.EnumerateObject().First().Name);
        Assert.Equal(1.25, actual.RootElement.GetProperty("t").GetDouble());
        // Puts the time in front of the outer object: {"kit":"social",... becomes
        // {"t":1.25,"kit":"social",.... Nested objects are untouched because none of them starts
        // with "kit".
        using var expected = JsonDocument.Parse(expectedWithoutTime.Replace("{\"kit\"", "{\"t\":1.25,\"kit\""));
        Assert.True(JsonElement.DeepEquals(expected.RootElement, actual.RootElement), $"expected {expected.RootElement}\n  actual {line}");
    }

    [Fact]
    public void Two_journals_on_one_file_append_in_call_order_and_create_the_folder()
    {
        // Neither the outer folder nor "nested" exists yet, so the journal has to create both
        // levels.
        string path = Path.Combine(folder, "nested", KitJournal.FileName);
        var first = new KitJournal(path, () => 0);
        first.Record("attribution", "pause");
        first.Record("attribution", "resume");
        // Built from the folder instead of the full path, yet it must end up at the same file as
        // the first journal.
        var second = KitJournal.InDataFolder(Path.Combine(folder, "nested"), () => 3.5);
        second.Record("social", "init");
        // The first journal writes again after the second one has added a line. Had it kept its
        // own write position, it could overwrite that line.
        first.Record("attribution", "forgetDevice");

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(["pause", "resume", "init", "forgetDevice"],
            lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("op").GetString()));
        // Index 2 is the line from the second journal, stamped by its own clock; the first
        // journal's clock gives 0.
        Assert.Equal(3.5, JsonDocument.Parse(lines[2]).RootElement.GetProperty("t").GetDouble());
        // A journal that writes to a file keeps nothing in Lines, which is why this test reads the
        // file itself.
        Assert.Empty(first.Lines);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_file_that_cannot_be_written_logs_one_error_and_the_calls_go_on()
    {
        Directory.CreateDirectory(folder);
        string blocker = Path.Combine(folder, "blocker");
        // An ordinary file now holds the name the journal needs for its folder, so creating the
        // folder fails whatever rights the user has.
        File.WriteAllText(blocker, "a file where the journal's folder should be");
        var kit = new LocalAttributionKit(KitJournal.InDataFolder(blocker, () => 0));

        kit.OnPause();
        kit.OnResume();

        // Two calls failed but only one error is logged, so a lasting fault does not fill the log
        // at every kit call.
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains(blocker, error.Message);

        // Once the obstacle is gone the same journal writes again. The file then holds
        // forgetDevice alone: the pause and resume lines were dropped, not kept for a later try.
        File.Delete(blocker);
        kit.ForgetDevice();
        var line = Assert.Single(File.ReadAllLines(Path.Combine(blocker, KitJournal.FileName)));
        Assert.Equal("forgetDevice", JsonDocument.Parse(line).RootElement.GetProperty("op").GetString());
        Assert.Single(log.Entries);
    }
}
