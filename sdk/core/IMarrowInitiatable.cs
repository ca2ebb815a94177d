namespace MarrowSDK;

/// <summary>
/// An SDK module on a direct child of the SDK root. The bootstrap starts it with
/// <see cref="InitializeSuperEarly"/>; the module calls <c>onModuleReadyToUse</c> with itself exactly
/// once, when it can be used, either before that call returns or later on the main thread.
/// </summary>
public interface IMarrowInitiatable
{
    void InitializeSuperEarly(bool hasConsent, Action<IMarrowInitiatable> onModuleReadyToUse);

    /// <summary>Six hexadecimal digits, without the leading '#'.</summary>
    string LogColorCode { get; }

    bool IsReady { get; set; }

    /// <summary>Turns the module's own log output off for the rest of the run.</summary>
    void ForceDisableLogs();
}
