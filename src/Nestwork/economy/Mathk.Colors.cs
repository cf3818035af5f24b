using System.Numerics;
namespace Nestwork.Economy;

/// <summary>Colours are RGBA floats in 0..1 held in a <see cref="Vector4"/> (X red, Y green, Z blue, W alpha).</summary>
public static partial class Mathk
{
    /// <summary>Hue, saturation and value (each 0..1) of the colour's RGB part.</summary>
    public static void RGBToHSV(Vector4 c, out float h, out float s, out float v)
    {
        var max = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        var min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        var delta = max - min;
        v = max;
        if (max <= 0f || delta <= 0f)
        {
            h = 0f;
            s = 0f;
            return;
        }
        s = delta / max;
        float sector;
        if (c.X >= max)
        {
            sector = (c.Y - c.Z) / delta;
        }
        else if (c.Y >= max)
        {
            sector = 2f + (c.Z - c.X) / delta;
        }
        else
        {
            sector = 4f + (c.X - c.Y) / delta;
        }
        h = sector / 6f;
        if (h < 0f)
        {
            h += 1f;
        }
    }

    /// <summary>The opaque colour of a hue, saturation and value (each 0..1); a hue of 1 equals 0.</summary>
    public static Vector4 HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f)
        {
            return new Vector4(v, v, v, 1f);
        }
        var hh = (h - MathF.Floor(h)) * 6f;
        var sector = (int)MathF.Floor(hh);
        var f = hh - sector;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return (sector % 6) switch
        {
            0 => new Vector4(v, t, p, 1f),
            1 => new Vector4(q, v, p, 1f),
            2 => new Vector4(p, v, t, 1f),
            3 => new Vector4(p, q, v, 1f),
            4 => new Vector4(t, p, v, 1f),
            _ => new Vector4(v, p, q, 1f),
        };
    }

    /// <summary>The colour with its hue turned by <paramref name="h"/> (wrapping); always opaque.</summary>
    public static Vector4 AddHue(Vector4 c, float h)
    {
        RGBToHSV(c, out var hue, out var s, out var v);
        return HSVToRGB(WrapHue(hue + h), s, v);
    }

    /// <summary>Hue turned with wrap-around, saturation and value moved and clamped to 0..1; always opaque.</summary>
    public static Vector4 AddHSV(Vector4 c, float h, float s, float v)
    {
        RGBToHSV(c, out var hue, out var sat, out var val);
        return HSVToRGB(WrapHue(hue + h), Math.Clamp(sat + s, 0f, 1f), Math.Clamp(val + v, 0f, 1f));
    }

    private static float WrapHue(float h) => (h % 1f + 1f) % 1f;

    /// <summary>Relative luminance of an sRGB colour, as readability guidelines define it.</summary>
    public static float RelativeLuminance(Vector4 c)
    {
        static float Lin(float x)
        {
            x = Math.Clamp(x, 0f, 1f);
            return x <= 0.04045f ? x / 12.92f : MathF.Pow((x + 0.055f) / 1.055f, 2.4f);
        }
        return (0.2126f * Lin(c.X)) + (0.7152f * Lin(c.Y)) + (0.0722f * Lin(c.Z));
    }

    /// <summary>How far apart two colours read, from 1 (the same) to 21 (black on white).</summary>
    public static float ContrastRatio(Vector4 a, Vector4 b)
    {
        var la = RelativeLuminance(a);
        var lb = RelativeLuminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The hex digit of 0..15; 16 or more shows as F.</summary>
    public static char GetHex(int i)
    {
        if (i < 0)
        {
            return '0';
        }
        return i < 16 ? kHexChars[i] : 'F';
    }

    /// <summary>Six upper-case hex digits for red, green and blue; no prefix, no alpha.</summary>
    public static string RGBToHex(Vector4 color)
    {
        Span<char> buf = stackalloc char[6];
        WriteHexChannel(color.X, buf[0..2]);
        WriteHexChannel(color.Y, buf[2..4]);
        WriteHexChannel(color.Z, buf[4..6]);
        return new string(buf);
    }

    private static void WriteHexChannel(float channel, Span<char> dst)
    {
        var x = Math.Clamp(channel, 0f, 1f) * 255f;
        dst[0] = GetHex((int)MathF.Floor(x / 16f));
        dst[1] = GetHex((int)MathF.Round(x % 16f, MidpointRounding.ToEven));
    }
}
