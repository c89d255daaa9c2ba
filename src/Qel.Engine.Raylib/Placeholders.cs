using System.Numerics;
using Qel.Engine.Resources;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Qel.Engine.Raylib;

/// <summary>Paints the picture drawn for a sprite that has no file: its shape, colours and a short label (not on frames).</summary>
internal static class Placeholders
{
    public const int Size = 128;

    /// <summary>The first letter or two of the path's last segment, so neighbouring placeholders can be told apart.</summary>
    public static string Label(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..].Trim();
        if (name.Length == 0) return "?";
        var first = char.ToUpperInvariant(name[0]).ToString();
        return name.Length > 1 && char.IsLetterOrDigit(name[1]) ? first + char.ToLowerInvariant(name[1]) : first;
    }

    /// <summary>A new image; the caller unloads it. The label needs the window's built-in font.</summary>
    public static Image Paint(Placeholder look, string path)
    {
        const int s = Size, c = Size / 2, edge = 5;
        var image = GenImageColor(s, s, Raylib_cs.Color.Blank);
        var fill = look.Color.ToRaylib();
        var accent = look.Accent.ToRaylib();
        switch (look.Shape)
        {
            case PlaceholderShape.Circle:
                ImageDrawCircle(ref image, c, c, c - 2, accent);
                ImageDrawCircle(ref image, c, c, c - 2 - edge, fill);
                break;
            case PlaceholderShape.Ring:
                ImageDrawCircle(ref image, c, c, c - 2, accent);
                ImageDrawCircle(ref image, c, c, c - 2 - edge, fill);
                ImageDrawCircle(ref image, c, c, c / 2 + edge, accent);
                // Image drawing writes pixels as they are, so a clear circle punches the hole.
                ImageDrawCircle(ref image, c, c, c / 2, Raylib_cs.Color.Blank);
                break;
            case PlaceholderShape.Diamond:
                Diamond(ref image, c, c - 1, accent);
                Diamond(ref image, c, c - 1 - edge * 3 / 2, fill);
                break;
            case PlaceholderShape.Triangle:
                Triangle(ref image, 2, accent);
                Triangle(ref image, 2 + edge * 2, fill);
                break;
            case PlaceholderShape.Frame:
                ImageDrawRectangle(ref image, 0, 0, s, s, accent);
                ImageDrawRectangle(ref image, edge * 3, edge * 3, s - edge * 6, s - edge * 6, fill);
                break;
            default:
                ImageDrawRectangle(ref image, 0, 0, s, s, accent);
                ImageDrawRectangle(ref image, edge, edge, s - edge * 2, s - edge * 2, fill);
                break;
        }
        // A frame is a button's background and the button carries its own label; initials would collide with it.
        if (look.Shape != PlaceholderShape.Frame && IsWindowReady())
        {
            const int fontSize = 20;
            var label = Label(path);
            var ink = Colors.Luminance(look.Color) > 0.55f ? new Raylib_cs.Color(20, 20, 28, 230) : new Raylib_cs.Color(250, 250, 255, 230);
            ImageDrawText(ref image, label, c - MeasureText(label, fontSize) / 2, c - fontSize / 2, fontSize, ink);
        }
        return image;
    }

    private static void Diamond(ref Image image, int c, int r, Raylib_cs.Color color)
    {
        Vector2 top = new(c, c - r), left = new(c - r, c), bottom = new(c, c + r), right = new(c + r, c);
        ImageDrawTriangle(ref image, top, left, bottom, color);
        ImageDrawTriangle(ref image, top, bottom, right, color);
    }

    private static void Triangle(ref Image image, int inset, Raylib_cs.Color color)
    {
        var s = (float)Size;
        // Insetting the apex twice as far keeps the border about even on the slanted sides.
        ImageDrawTriangle(ref image, new Vector2(s / 2, inset * 2), new Vector2(inset, s - inset), new Vector2(s - inset, s - inset), color);
    }
}
