namespace MarrowSDK;

/// <summary>The names of the A/B settings, the keys of the settings table. A game adds its settings here.</summary>
public enum ABtype
{
}
