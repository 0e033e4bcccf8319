/*
 * Copies colours and rectangles field by field between the engine's types and raylib's, without
 * scaling or moving the origin.
 */
using Raylib_cs;
using Tinyplay.Engine.Rendering;
using EngineRect = Tinyplay.Engine.Scene.Rect;

namespace Tinyplay.Desktop.Rendering;

internal static class Convert
{
    public static Color ToRaylib(this Rgba c) => new(c.R, c.G, c.B, c.A);
    public static Rectangle ToRaylib(this EngineRect r) => new(r.X, r.Y, r.Width, r.Height);
    public static EngineRect ToEngine(this Rectangle r) => new(r.X, r.Y, r.Width, r.Height);
}
