using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Rendering;

public enum LightKind
{
    /// <summary>Parallel light along the object's forward direction, like the sun.</summary>
    Directional,

    /// <summary>Light from the object's position that fades to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light that can be switched on and off by enabling it.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;

    /// <summary>Brightness multiplier, 1 for full.</summary>
    public float Intensity = 1f;

    /// <summary>Metres a point light reaches.</summary>
    public float Range = 10f;

    protected override void OnEnabled() => RenderingSystem.Of(World).Add(this);

    protected override void OnDisabled() => RenderingSystem.Of(World).Remove(this);
}
