using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// A map's place alone, for the picture on its card: ground, sky, sun, props and the base, in a world of its
/// own, with a camera high over the player's side that looks down across the whole map.
/// </summary>
public static class MapPicturePlace
{
    /// <summary>Where the camera stands and what it looks at, as fractions of the map's half size.</summary>
    private static readonly Vector3 Eye = new(1.1f, 0.9f, 0.1f);
    private static readonly Vector3 Focus = new(0.15f, 0f, 0f);

    public static Camera Build(LevelMap map)
    {
        var world = new World();
        var content = ContentLibrary.Shared;
        LevelBuilder.BuildPlace(world, content, map).Finish();
        Props.Base(content, world).Root.Transform.SetPositionAndRotation(map.BasePosition, Rotations.FromEuler(0f, map.BaseYaw, 0f));

        var eye = world.CreateObject("Map Picture Camera");
        eye.Transform.Position = Eye * map.HalfSize;
        eye.Transform.LookAt(Focus * map.HalfSize);
        return eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.FarClip = 300f;
        });
    }
}
