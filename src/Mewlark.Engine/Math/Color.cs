/*
 * Holds a colour as four floats and does its arithmetic channel by channel, alpha included,
 * without clamping. Range is enforced only when `ToRgba32` packs the channels into bytes, so
 * intermediate results may leave [0, 1].
 */
using System.Numerics;

namespace Mewlark.Engine;

/// <summary>RGBA colour with float channels in [0, 1] (values outside are kept: tweens may overshoot).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>
    /// Reads red from bits 16 to 23, green from 8 to 15 and blue from 0 to 7, ignoring higher bits:
    /// 0xFF8000 gives about (1, 0.502, 0).
    /// </summary>
    public static Color FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// `t` is not clamped: going from 0 to 1 with `t` = 1.2 gives 1.2.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Packed 8-bit channels, clamped, in R, G, B, A byte order.</summary>
    public uint ToRgba32()
    {
        static uint B(float v) => (uint)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        // Red sits in the lowest byte, so opaque red packs to 0xFF0000FF.
        return B(r) | (B(g) << 8) | (B(b) << 16) | (B(a) << 24);
    }

    /// <summary>
    /// Compares exactly, without tolerance, so nearly equal results of arithmetic count as
    /// different.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
