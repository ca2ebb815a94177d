/*
 * Checks the length limit of `HardAB.Assign_IfUnassigned` on both sides: 4096 characters are
 * taken, 4097 are refused and the earlier value stays.
 */
using Engine;
using MarrowSDK;
using Xunit;

namespace Tests.SdkServices;

/// <summary>How long an assigned A/B text may be: a huge one would be stored and written with every save.</summary>
public sealed class ABAssignmentLimitTests : IDisposable
{
    private readonly SdkFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(HardAB.MaxAssignedLength, true)]
    [InlineData(HardAB.MaxAssignedLength + 1, false)]
    [InlineData(50_000_000, false)]
    public void An_assigned_value_over_4096_characters_is_refused_with_one_warning(int length, bool taken)
    {
        // The setting is volatile, and the accepted case shows that an assignment then replaces
        // the value forced before it.
        var setting = new HardAB((ABtype)1, "K", "", isVolatile: true);
        setting.ForceSetValue("before");
        f.Log.Clear();

        setting.Assign_IfUnassigned(new string('7', length));

        setting.GetValue(out string text);
        Assert.Equal(taken ? new string('7', length) : "before", text);
        Assert.Equal(taken ? [] : [$"[AB test] K: an assigned value of {length} characters is refused (at most 4096)."], f.Lines(LogKind.Warning));
        // The stored text must agree with memory: after a refusal it still has the 6 characters of
        // "before".
        Assert.Equal(taken ? length : "before".Length, f.Prefs.GetString("AB_KEY_K").Length);
    }
}
