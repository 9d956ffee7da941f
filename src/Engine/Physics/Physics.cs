using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Physics;

/// <summary>
/// Layer numbers and masks that physics queries use by default. A layer mask is a plain 32-bit mask: bit n set means
/// layer n is included, so "layer 9 only" is <c>1 &lt;&lt; 9</c> and -20 is every layer but 0, 1 and 4.
/// </summary>
/// <remarks>
/// Code inside other <c>FrontierSiege.Engine.*</c> namespaces sees the namespace before this class; there,
/// <see cref="LayerMask"/> and <see cref="PhysicsSystem"/> carry the same values.
/// </remarks>
public static class Physics
{
    /// <summary>The layer every object starts on.</summary>
    public const int DefaultLayer = 0;

    /// <summary>The layer that ray, line and sphere casts leave out unless a mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>: the default mask of casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
}

/// <summary>
/// Gives every world its physics: <c>world.Physics()</c> returns the world's <see cref="PhysicsSystem"/>, adding it
/// on first use. Colliders and rigid bodies call it when they are enabled, so a world with any of them has one.
/// </summary>
public static class PhysicsWorldExtensions
{
    /// <summary>The world's physics system, created and added to the world the first time it is asked for.</summary>
    public static PhysicsSystem Physics(this World world) =>
        world.GetSystem<PhysicsSystem>() ?? world.AddSystem(new PhysicsSystem());
}
