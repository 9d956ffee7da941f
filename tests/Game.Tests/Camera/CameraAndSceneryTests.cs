/*
 * Steps a small world frame by frame and checks the follow camera, the orbit camera, mouse look,
 * the fading of objects in the line of sight, and moving scenery. xUnit makes a new instance for
 * each test case, so the constructor supplies a fresh world with a soldier and a follow camera
 * bound to it. Tests then change the scene, advance it with Run and compare transforms or
 * controller fields.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Game.Cameras;

namespace FrontierSiege.Game.Tests.Camera;

public sealed class CameraAndSceneryTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly World world = new(seed: 1);
    private readonly SceneObject target;
    private readonly MobileARPGFollowCameraController camera;

    public CameraAndSceneryTests()
    {
        target = world.CreateObject("Soldier");
        target.Transform.Position = new Vector3(4f, 0f, -3f);
        camera = world.CreateObject("Main Camera").AddComponent<MobileARPGFollowCameraController>(c => c.target = target.Transform);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void The_level_camera_keeps_the_same_side_view_whichever_way_the_soldier_faces(float soldierYaw)
    {
        target.Transform.Rotation = Rotations.FromEuler(0f, soldierYaw, 0f);
        Run(1);

        // Measured in world axes, so the result must be the same for each yaw: 10 along X, 4 up
        // and less than 0.2 along Z.
        var offset = camera.Transform.Position - target.Transform.Position;
        Assert.InRange(offset.X, 9.99f, 10.01f);
        Assert.InRange(offset.Y, 3.99f, 4.01f);
        Assert.InRange(MathF.Abs(offset.Z), 0.15f, 0.2f);
        // The camera looks at a point 2 above the soldier's position. A dot product over 0.9999
        // allows an error of about 0.8 degrees.
        var towards = Vector3.Normalize(target.Transform.Position + new Vector3(0f, 2f, 0f) - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, towards) > 0.9999f);
    }

    /// <summary>
    /// The distance starts at 10 and a notch is worth 1.5, so one notch in gives 8.5 and two out
    /// give 13. Ten notches would reach -5 or 25 and are held at 3 and 20.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 8.5f)]
    [InlineData(-2f, 1, 13f)]
    [InlineData(1f, 10, 3f)]
    [InlineData(-1f, 10, 20f)]
    public void Each_wheel_notch_zooms_the_level_camera_by_a_step_between_3_and_20(float notches, int frames, float distance)
    {
        Run(frames, i => i.AddWheel(notches));
        Assert.Equal(distance, camera.startingDistance);
    }

    [Fact]
    public void A_pinch_zooms_from_its_second_frame_on_spreading_fingers_in_and_closing_fingers_out()
    {
        float gap = 100f;
        // The fingers sit at 600 minus and plus the gap, so they are twice the gap apart: 200
        // pixels at first. Changing the captured gap between runs makes the pinch.
        void Pinch(InputState input) => input.SetTouches([
            new Touch(0, new Vector2(600f - gap, 400f), Vector2.Zero, TouchPhase.Moved, 1),
            new Touch(1, new Vector2(600f + gap, 400f), Vector2.Zero, TouchPhase.Moved, 1)]);

        // There is no earlier finger distance to compare with yet, so this frame only records one
        // and the zoom stays at 10.
        Run(1, Pinch);
        Assert.Equal(10f, camera.startingDistance);

        gap = 150f;
        Run(1, Pinch);
        // The step is 20 / 60 = 0.333 a frame however far the fingers moved: 9.667 here, back to
        // 10 at gap 50, and 10.333 at gap 30.
        Assert.Equal(10f - (float)(Frame * 20), camera.startingDistance, 4);

        gap = 50f;
        Run(1, Pinch);
        gap = 30f;
        Run(1, Pinch);
        Assert.Equal(10f + (float)(Frame * 20), camera.startingDistance, 4);

        // Lifting the fingers clears the stored distance, so the next pinch starts with a
        // recording frame again instead of comparing with an old gap.
        Run(1, i => i.SetTouches([]));
        Assert.Equal(0f, camera.prevDistance);
    }

    [Fact]
    public void Sun_clouds_and_spinners_move_with_game_time_and_stand_still_while_it_is_frozen()
    {
        var sun = world.CreateObject("Sun").AddComponent<SunControl>(s => s.sunRotationSpeed_y = 10f);
        var cloud = world.CreateObject("Cloud").AddComponent<CloudsControl>(c =>
        {
            c.cloudsMoveSpeed_x = 2f;
            c.cloudsMoveSpeed_z = -1f;
        });
        var spinner = world.CreateObject("Ring").AddComponent<Rotation>();

        // Frames still run at time scale 0, so movement per frame instead of per unit of game time
        // would show up here.
        world.Time.TimeScale = 0f;
        Run(60);
        Assert.Equal(Quaternion.Identity, sun.Transform.Rotation);
        Assert.Equal(Vector3.Zero, cloud.Transform.Position);
        Assert.Equal(Quaternion.Identity, spinner.Transform.Rotation);

        world.Time.TimeScale = 1f;
        // 30 frames are half a second: the sun turns 10 x 0.5 = 5 degrees, the cloud moves by (1,
        // 0, -0.5), and the ring turns 30 degrees at its default speed.
        Run(30);
        Assert.InRange(sun.Transform.EulerAngles.Y, 4.99f, 5.01f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, -0.5f), cloud.Transform.Position) < 1e-3f);
        Assert.InRange(spinner.Transform.EulerAngles.Y, 29.99f, 30.01f);
    }

    [Fact]
    public void The_orbit_camera_circles_its_target_with_the_middle_button_held_and_keeps_its_pitch_within_0_to_90()
    {
        var orbit = world.CreateObject("Orbit Camera").AddComponent<ARPGCameraController>(c => c.target = target.Transform);
        orbit.Transform.Rotation = Rotations.FromEuler(0f, 30f, 0f);
        Run(1);
        // The yaw is taken over from the rotation set before the first frame, while the pitch
        // starts at 45 although that rotation had none.
        Assert.Equal(30f, orbit.y, 3);
        AssertOrbiting(orbit, pitch: 45f, yaw: 30f);

        // Turning happens here with left shift held. One second at full axis takes the yaw from 30
        // to about 100.
        Run(60, i =>
        {
            i.SetKey(Key.LeftShift, true);
            i.SetVirtualAxis("Mouse X", 1f);
        });
        Assert.InRange(orbit.y, 99f, 101f);

        Run(120, i =>
        {
            i.SetKey(Key.LeftShift, true);
            // Set back to zero so that the yaw rests while the pitch falls from 45 and stops at
            // exactly 0.
            i.SetVirtualAxis("Mouse X", 0f);
            i.SetVirtualAxis("Mouse Y", -1f);
        });
        Assert.Equal(0f, orbit.camXAngle);
        AssertOrbiting(orbit, pitch: 0f, yaw: orbit.y);
    }

    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(-1f, -90f)]
    public void Mouse_look_tilts_no_further_than_90_degrees(float mouseY, float limit)
    {
        var look = world.CreateObject("Head").AddComponent<MouseControl>();
        Run(40, i => i.SetVirtualAxis("Mouse Y", mouseY));
        Assert.Equal(limit, look.rotationY);
        // A positive rotationY appears as a negative X angle. Euler angles may be read as 0 to
        // 360, so 270 is turned into -90 before comparing.
        Assert.Equal(-limit, look.Transform.LocalEulerAngles.X is > 180f and var x ? x - 360f : look.Transform.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void An_object_between_camera_and_soldier_on_a_listed_layer_fades_until_the_view_meets_an_unlisted_one()
    {
        camera.fadeObjects = true;
        camera.layersToTransparent = [8];
        // Halfway to the camera, which stands about 10 away along X; the box is 6 high and 6 deep,
        // so it covers the line of sight.
        var wall = Box("Wall", layer: 8, at: target.Transform.Position + new Vector3(5f, 2f, 0f));
        Run(2);
        Assert.Equal(camera.alpha, wall.Material.Color.A, 3);

        // The view is now clear, yet the wall stays faded: meeting nothing does not restore it.
        wall.Transform.Position += new Vector3(0f, 30f, 0f);
        Run(2);
        Assert.Equal(camera.alpha, wall.Material.Color.A, 3);

        // Layer 0 is not listed, and meeting the crate is what makes the wall opaque again.
        Box("Crate", layer: 0, at: target.Transform.Position + new Vector3(5f, 2f, 0f));
        Run(2);
        Assert.Equal(1f, wall.Material.Color.A);
    }

    /// <summary>
    /// Each box gets a material of its own, so fading one cannot change the colour of another.
    /// </summary>
    private Engine.Rendering.MeshRenderer Box(string name, int layer, Vector3 at)
    {
        var box = world.CreateObject(name);
        box.Layer = layer;
        box.Transform.Position = at;
        box.AddComponent<Engine.Physics.BoxCollider>(c => c.Size = new Vector3(1f, 6f, 6f));
        return box.AddComponent<Engine.Rendering.MeshRenderer>(r =>
        {
            r.Mesh = Engine.Rendering.Primitives.Cube();
            r.SharedMaterial = new Engine.Rendering.Material("Box", Engine.Rendering.Color.White);
        });
    }

    /// <summary>
    /// Rebuilds the expected place from the angles: back from the target along the view direction
    /// by the distance, then up by targetHeight. With pitch and yaw 0 that is straight behind it on
    /// negative Z.
    /// </summary>
    private void AssertOrbiting(ARPGCameraController orbit, float pitch, float yaw)
    {
        var expected = target.Transform.Position - (Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(pitch, yaw, 0f)) * orbit.startingDistance) + new Vector3(0f, orbit.targetHeight, 0f);
        Assert.True(Vector3.Distance(expected, orbit.Transform.Position) < 0.01f, $"camera at {orbit.Transform.Position}, expected {expected}");
    }

    public void Dispose() => world.Store.Dispose();

    /// <summary>
    /// The feed runs again in each frame, between BeginFrame and RunFrame, so ten frames with one
    /// wheel notch add up to ten notches.
    /// </summary>
    private void Run(int frames, Action<InputState>? feed = null)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Input.BeginFrame();
            feed?.Invoke(world.Input);
            world.RunFrame(Frame);
        }
    }
}
