namespace MarrowSDK;

/// <summary>Settings of the SDK that the host or the SDK root's modules give before start-up: those of the current runtime's <see cref="SdkState"/>.</summary>
public static class SdkSettings
{
    public const string DefaultTestApplicationIdentifier = "com.marrow.sdktest";

    /// <summary>
    /// The application identifier of the SDK's test application; running under it puts the attribution
    /// module in test mode. The attribution module on the SDK root sets it from its own field.
    /// </summary>
    public static string TestApplicationIdentifier
    {
        get => SdkState.Current.TestApplicationIdentifier;
        set => SdkState.Current.TestApplicationIdentifier = value;
    }

    /// <summary>The user's data folder, set by the host before start-up; null when there is none (tests).</summary>
    public static string? DataFolder { get => SdkState.Current.DataFolder; set => SdkState.Current.DataFolder = value; }
}
