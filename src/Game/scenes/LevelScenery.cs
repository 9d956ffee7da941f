using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// Places a level's props: each stands at a point of the ground turned by a yaw in degrees, with a solid box
/// around it tagged with its surface ("Wood", "Metal", "Concrete", "Dirt") so that shots know what they hit;
/// the map's edge is closed by walls tagged "Wall".
/// </summary>
public sealed class LevelScenery(World world, ContentLibrary content)
{
    private readonly SceneObject root = world.CreateObject("Scenery");

    public World World => world;

    public ContentLibrary Content => content;

    public void Crate(float x, float z, float yaw = 0f, float size = 1f) => Place(Props.Crate(content, world, root.Transform, size), x, z, yaw);

    /// <summary>Two crates side by side and one on top.</summary>
    public void CrateStack(float x, float z, float yaw = 0f)
    {
        var turn = Rotations.FromEuler(0f, yaw, 0f);
        var side = Vector3.Transform(new Vector3(0.55f, 0f, 0f), turn);
        Crate(x - side.X, z - side.Z, yaw);
        Crate(x + side.X, z + side.Z, yaw + 8f);
        var top = Place(Props.Crate(content, world, root.Transform, 0.9f), x, z, yaw - 12f);
        top.Transform.Position += new Vector3(0f, 1f, 0f);
    }

    public void Barrel(float x, float z, Color? paint = null) => Place(Props.Barrel(content, world, root.Transform, paint), x, z, 0f);

    public void Container(float x, float z, float yaw, Color paint) => Place(Props.ShippingContainer(content, world, root.Transform, paint), x, z, yaw);

    public void ConcreteWall(float x, float z, float yaw, float length = 4f) => Place(Props.ConcreteWall(content, world, root.Transform, length), x, z, yaw);

    public void Barrier(float x, float z, float yaw) => Place(Props.Barrier(content, world, root.Transform), x, z, yaw);

    public void Sandbags(float x, float z, float yaw, int bagsAlong = 5, int rows = 4) => Place(Props.SandbagWall(content, world, root.Transform, bagsAlong, rows), x, z, yaw);

    public void Bunker(float x, float z, float yaw) => Place(Props.Bunker(content, world, root.Transform), x, z, yaw);

    public void Watchtower(float x, float z, float yaw) => Place(Props.Watchtower(content, world, root.Transform), x, z, yaw);

    public void Ramp(float x, float z, float yaw, Vector3 size) => Place(Props.Ramp(content, world, size, root.Transform), x, z, yaw);

    public void Fence(float x, float z, float yaw, float length = 4f) => Place(Props.Fence(content, world, root.Transform, length), x, z, yaw);

    public void Rock(float x, float z, int seed, float size = 1.2f) => Place(Props.Rock(content, world, root.Transform, seed, size), x, z, seed * 37f);

    /// <summary>A tree whose solid part is its trunk only, so that soldiers pass under the crown.</summary>
    public void Tree(float x, float z, int seed, bool pine)
    {
        var prop = pine ? Props.PineTree(content, world, root.Transform, seed) : Props.BroadleafTree(content, world, root.Transform, seed);
        Stand(prop.Root, x, z, seed * 53f);
        prop.Root.Tag = prop.Surface;
        prop.Root.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, 1.5f, 0f);
            c.Size = new Vector3(0.5f, 3f, 0.5f);
        });
    }

    /// <summary>
    /// Closes a square map of <paramref name="halfSize"/> metres either side of the centre with four invisible
    /// walls tagged "Wall", 4 m tall, just inside the edge.
    /// </summary>
    public void Edge(float halfSize)
    {
        var edge = world.CreateObject("MapEdge", root.Transform);
        const float thickness = 1f;
        float reach = halfSize - (thickness * 0.5f);
        foreach (var (centre, size) in new[]
        {
            (new Vector3(reach, 2f, 0f), new Vector3(thickness, 4f, halfSize * 2f)),
            (new Vector3(-reach, 2f, 0f), new Vector3(thickness, 4f, halfSize * 2f)),
            (new Vector3(0f, 2f, reach), new Vector3(halfSize * 2f, 4f, thickness)),
            (new Vector3(0f, 2f, -reach), new Vector3(halfSize * 2f, 4f, thickness)),
        })
        {
            var wall = world.CreateObject("EdgeWall", edge.Transform);
            wall.Tag = ObjectTags.Wall;
            wall.Transform.LocalPosition = centre;
            wall.AddComponent<BoxCollider>(c => c.Size = size);
        }
    }

    /// <summary>
    /// Starts merging the placed props' meshes for drawing, once every prop stands: props never move, change or go.
    /// The merged meshes are built on a thread of their own while the rest of the scene is made; the scene's builder
    /// finishes the merging before the scene runs.
    /// </summary>
    public StaticBatching.Merging MergeMeshes() => StaticBatching.Start(root);

    /// <summary>Copies of a prop every <paramref name="spacing"/> metres from one point to another, each turned so its length runs along the line.</summary>
    public void Line(Vector3 from, Vector3 to, float spacing, Action<float, float, float> place)
    {
        var along = to - from;
        float length = along.Length();
        float yaw = MathF.Atan2(-along.Z, along.X) * Rotations.RadToDeg;
        int count = Math.Max(1, (int)(length / spacing));
        for (int i = 0; i <= count; i++)
        {
            var at = from + (along * (i / (float)count));
            place(at.X, at.Z, yaw);
        }
    }

    private SceneObject Place(Prop prop, float x, float z, float yaw)
    {
        Stand(prop.Root, x, z, yaw);
        prop.Root.Tag = prop.Surface;
        prop.Root.AddComponent<BoxCollider>(c =>
        {
            c.Center = prop.BoundsCenter;
            c.Size = prop.BoundsSize;
        });
        return prop.Root;
    }

    private static void Stand(SceneObject obj, float x, float z, float yaw)
    {
        obj.Transform.LocalPosition = new Vector3(x, 0f, z);
        obj.Transform.LocalRotation = Rotations.FromEuler(0f, yaw, 0f);
    }
}
