using System.Numerics;
using Raylib_cs;

namespace Vantle.Desktop.Rendering;

internal static class Triangles
{
    /// <summary>raylib draws only counter-clockwise triangles (as seen on the screen); any order is accepted here.</summary>
    public static void Draw(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
        else
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
    }
}
