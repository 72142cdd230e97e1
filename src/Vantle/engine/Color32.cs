/*
 * An immutable colour value that converts to and from hexadecimal text, blends channel by channel,
 * and measures its brightness without regard to alpha.
 */
namespace Vantle.Engine;

/// <summary>An RGBA colour of 8 bits per channel.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>From a hexadecimal text "RRGGBB" or "RRGGBBAA", with or without a leading '#'.</summary>
    public static Color32 FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        var value = Convert.ToUInt32(s, 16);
        // Eight digits hold alpha in the lowest byte, which shifts the colours up by 8 bits;
        // "FF8000" has none and gives 255, 128, 0 with alpha 255.
        return s.Length == 8
            ? new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // A t outside 0 to 1 could push a channel past what a byte holds.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)MathF.Round(a.R + ((b.R - a.R) * t)),
            (byte)MathF.Round(a.G + ((b.G - a.G) * t)),
            (byte)MathF.Round(a.B + ((b.B - a.B) * t)),
            (byte)MathF.Round(a.A + ((b.A - a.A) * t)));
    }

    /// <summary>Relative luminance (0 dark to 1 light) for choosing a legible label colour.</summary>
    public float Luminance
    {
        get
        {
            // Undoes the sRGB curve, because the weights below apply to linear light.
            static float Channel(byte c)
            {
                var v = c / 255f;
                return v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            }

            // The weights add up to 1, so white gives 1 and black 0.
            return (0.2126f * Channel(R)) + (0.7152f * Channel(G)) + (0.0722f * Channel(B));
        }
    }

    /// <summary>
    /// Alpha is written even when opaque, so FromHex reads back the same colour.
    /// </summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
