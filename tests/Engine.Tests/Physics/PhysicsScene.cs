/*
 * Sets up physics worlds for tests and records the contacts they produce. The shape builders share
 * one placement step that creates the object and sets its layer and position, then add a collider
 * but no rigid body, so their objects are static until a test adds one. Running a world goes
 * through a stepper that lasts for one call. The recorder is a component that a test adds to an
 * object before stepping the world; it turns callbacks into lists that the test reads afterwards.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.Physics;

/// <summary>Builds small physics scenes: primitives on a layer, a ground slab whose top is at y = 0, and a clock.</summary>
internal static class PhysicsScene
{
    public const double Frame = WorldStepper.FrameSeconds;

    public static SceneObject Box(World world, Vector3 position, Vector3 size, int layer = 0, string name = "box")
    {
        var obj = Place(world, name, position, layer);
        obj.AddComponent<BoxCollider>(c => c.Size = size);
        return obj;
    }

    public static SceneObject Sphere(World world, Vector3 position, float radius, int layer = 0, string name = "sphere")
    {
        var obj = Place(world, name, position, layer);
        obj.AddComponent<SphereCollider>(c => c.Radius = radius);
        return obj;
    }

    public static SceneObject Capsule(World world, Vector3 position, float radius, float height, int layer = 0, string name = "capsule")
    {
        var obj = Place(world, name, position, layer);
        obj.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = radius;
            c.Height = height;
        });
        return obj;
    }

    /// <summary>A 60 × 1 × 60 static slab with its top face at y = 0.</summary>
    public static SceneObject Ground(World world, int layer = 0) => Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), layer, "ground");

    /// <summary>A character controller of radius 0.5 and height 2 whose feet are at <paramref name="feet"/>.</summary>
    public static CharacterController Controller(World world, Vector3 feet, string name = "player")
    {
        var obj = Place(world, name, feet, 0);
        // The object's origin is at the feet, so the centre is raised by 1, half the height of 2.
        // Radius and height are not set here and come from the component's defaults.
        return obj.AddComponent<CharacterController>(c => c.Center = new Vector3(0f, 1f, 0f));
    }

    public static void Run(World world, double seconds)
    {
        using var stepper = new WorldStepper(world);
        stepper.Run(seconds);
    }

    /// <summary>
    /// Layer and position are set before the caller adds a collider, so the collider is added to an
    /// object already in its final place.
    /// </summary>
    private static SceneObject Place(World world, string name, Vector3 position, int layer)
    {
        var obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        return obj;
    }
}

/// <summary>Writes down every contact callback its object receives, copying what the engine reuses.</summary>
internal sealed class ContactRecorder : Component
{
    public List<(Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity, int Contacts)> Collisions { get; } = [];

    public List<string> Triggers { get; } = [];

    public List<(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection)> ControllerHits { get; } = [];

    protected override void OnCollisionEnter(Collision collision)
    {
        // A collision without contact points is still recorded, with a zero point and normal; the
        // stored count of 0 tells it from a real contact.
        var first = collision.ContactCount > 0 ? collision.GetContact(0) : default;
        Collisions.Add((collision.Collider, first.Point, first.Normal, collision.RelativeVelocity, collision.ContactCount));
    }

    protected override void OnTriggerEnter(Collider other) => Triggers.Add("enter " + other.Name);

    protected override void OnTriggerExit(Collider other) => Triggers.Add("exit " + other.Name);

    protected override void OnControllerColliderHit(ControllerColliderHit hit) =>
        ControllerHits.Add((hit.Collider, hit.Point, hit.Normal, hit.MoveDirection));
}
