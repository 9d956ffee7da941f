using EngineColor = FrontierSiege.Engine.Rendering.Color;
using RaylibColor = Raylib_cs.Color;

namespace FrontierSiege.Engine.Raylib;

/// <summary>Colour conversions between the engine (float channels) and raylib (bytes).</summary>
internal static class Paint
{
    public static RaylibColor ToRaylib(EngineColor color)
    {
        var c = color.ToColor32();
        return new RaylibColor(c.R, c.G, c.B, c.A);
    }
}
