namespace MarrowSDK;

/// <summary>
/// A pair of identifiers, one per platform, set on the SDK root's modules. <see cref="id"/> is the
/// one of the platform the program was built for (<c>-p:GamePlatform=iOS</c> builds for iOS).
/// </summary>
[Serializable]
public sealed class IDKeeper
{
    public string androidID = "";
    public string iosID = "";

    public IDKeeper() { }

    public IDKeeper(string androidID, string iosID)
    {
        this.androidID = androidID;
        this.iosID = iosID;
    }

#if GAME_IOS
    public string id => iosID;
#else
    public string id => androidID;
#endif

    public bool isValid => !string.IsNullOrEmpty(id);

    public static implicit operator string(IDKeeper keeper) => keeper.id;

    public override string ToString() => id;
}
