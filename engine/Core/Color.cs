using System.Globalization;

namespace Engine;

/// <summary>An 8-bit-per-channel colour, as written in content documents and colour tags.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);

    /// <summary>Parses "#rrggbb", "rrggbb", "#rrggbbaa" or the short "#rgb"; the '#' is optional.</summary>
    /// <exception cref="FormatException">The text is none of these forms.</exception>
    public static Color FromHex(string hex) =>
        TryParseHex(hex, out var colour) ? colour : throw new FormatException($"\"{hex}\" is not a colour (#rrggbb, #rrggbbaa or #rgb).");

    public static bool TryParseHex(string? hex, out Color colour) => TryParseHex(hex.AsSpan(), out colour);

    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color colour)
    {
        colour = default;
        if (hex.Length > 0 && hex[0] == '#')
            hex = hex[1..];
        // NumberStyles.HexNumber would accept surrounding white space; the digits must be exact.
        foreach (char c in hex)
            if (!char.IsAsciiHexDigit(c))
                return false;
        switch (hex.Length)
        {
            case 3:
                colour = new Color(Nibble(hex[0]), Nibble(hex[1]), Nibble(hex[2]));
                return true;
            case 6:
                colour = new Color(Byte(hex[0..2]), Byte(hex[2..4]), Byte(hex[4..6]));
                return true;
            case 8:
                colour = new Color(Byte(hex[0..2]), Byte(hex[2..4]), Byte(hex[4..6]), Byte(hex[6..8]));
                return true;
            default:
                return false;
        }
    }

    /// <summary>"#rrggbb", or "#rrggbbaa" when the colour is not opaque.</summary>
    public string ToHex() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";

    private static byte Byte(ReadOnlySpan<char> two) => byte.Parse(two, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    private static byte Nibble(char c)
    {
        int v = char.IsAsciiDigit(c) ? c - '0' : (c | 0x20) - 'a' + 10;
        return (byte)(v * 17);
    }
}
