/*
 * Checks that the local social and game analytics kits hold back their answers until
 * KitServices.Tick runs. The constructor points KitServices at local kits that write to an
 * in-memory journal and adds a log sink, so a test can read the callbacks, the journalled
 * operations and the logged errors. Each test makes its requests and then ticks by hand, which
 * fixes exactly when an answer may arrive.
 */
using System.Text.Json;
using Engine;
using Kits;
using Xunit;

namespace Tests.Kits;

internal sealed class RecordingListener : ITrackingAuthorizationListener
{
    public readonly List<string> Answers = [];

    public void OnTrackingNotDetermined() => Answers.Add("notDetermined");
    public void OnTrackingRestricted() => Answers.Add("restricted");
    public void OnTrackingDenied() => Answers.Add("denied");
    public void OnTrackingAuthorized() => Answers.Add("authorized");
}

/// <summary>The local kits that answer later, driven through the per-frame hook as the runtime drives them.</summary>
public sealed class DeferredKitTests : IDisposable
{
    private readonly RuntimeFixture runtime = new();
    private readonly KitJournal journal = KitJournal.InMemory();
    private readonly MemoryLogSink log = new();

    public DeferredKitTests()
    {
        // Field initialisers run before this body, so the fixture's runtime already exists when
        // the local kits are installed.
        KitServices.UseLocalKits(journal);
        DebugLog.AddSink(log);
    }

    public void Dispose()
    {
        DebugLog.RemoveSink(log);
        runtime.Dispose();
    }

    private IEnumerable<string?> Ops => journal.Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("op").GetString());

    [Fact]
    public void Social_initialisation_completes_on_the_next_tick_once_and_not_inside_init()
    {
        var kit = KitServices.Social;
        var seen = new List<bool>();
        kit.Init(() => seen.Add(kit.IsInitialized));

        Assert.Empty(seen);
        Assert.False(kit.IsInitialized);
        // The request is journalled at once; only its answer waits for the tick.
        Assert.Equal(["init"], Ops);

        KitServices.Tick();
        Assert.Equal([true], seen);
        KitServices.Tick();
        Assert.Equal([true], seen);
    }

    [Fact]
    public void An_answer_asked_for_during_a_tick_waits_for_the_following_tick()
    {
        var kit = KitServices.Social;
        int completions = 0;
        kit.Init(() =>
        {
            completions++;
            // This request is made while the tick is handing out answers. If the tick also served
            // requests added during its own run, the count would already be 2 after the first
            // tick.
            if (completions == 1) kit.Init(() => completions++);
        });

        KitServices.Tick();
        Assert.Equal(1, completions);
        KitServices.Tick();
        Assert.Equal(2, completions);
        Assert.Equal(["init", "init"], Ops);
    }

    [Fact]
    public void Tracking_authorisation_is_answered_authorised_on_a_later_tick()
    {
        var listener = new RecordingListener();
        KitServices.GameAnalytics.RequestTrackingAuthorization(listener);

        Assert.Empty(listener.Answers);
        // Unlike the social init, this request leaves no line until it is answered, because the
        // line carries the answer.
        Assert.Empty(journal.Lines);

        KitServices.Tick();
        KitServices.Tick();
        Assert.Equal(["authorized"], listener.Answers);
        var line = JsonDocument.Parse(Assert.Single(journal.Lines)).RootElement;
        Assert.Equal("trackingAuthorization", line.GetProperty("op").GetString());
        Assert.Equal("authorized", line.GetProperty("answer").GetString());
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_other_answers_still_come()
    {
        var listener = new RecordingListener();
        // The failing callback is queued first, so the second answer arrives only if the tick
        // carries on past the exception.
        KitServices.Social.Init(() => throw new InvalidOperationException("module broke"));
        KitServices.Social.Init(() => listener.Answers.Add("social ready"));

        KitServices.Tick();

        Assert.Equal(["social ready"], listener.Answers);
        Assert.Equal("module broke", Assert.Single(log.Entries).Message);
    }
}
