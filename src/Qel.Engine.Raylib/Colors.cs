namespace Qel.Engine.Raylib;

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static Color ToQel(this Raylib_cs.Color c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    public static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>Perceived brightness, to pick a readable label colour on a placeholder.</summary>
    public static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
}
