namespace MarrowSDK;

/// <summary>The pages of the consent dialog, in the order of their panels.</summary>
public enum GDPRpage
{
    Intro = 0,
    Benefits = 1,
    Options = 2,
    Warning = 3,
}
