using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Enemy;

public sealed class EnemyWeaponFlashTests
{
    /// <summary>
    /// An enemy weapon's muzzle flash and its light show in the frame of each shot and the next and are hidden
    /// otherwise, from the first shot to the next one and after the weapon was put away and taken out again.
    /// </summary>
    [Fact]
    public void The_flash_and_its_light_show_for_the_frame_of_a_shot_and_the_next()
    {
        var world = new World(seed: 5);
        var stepper = new WorldStepper(world);
        var gun = world.CreateObject("Gun");
        var muzzle = world.CreateObject("Muzzle", gun.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var model = muzzle.AddComponent<MeshRenderer>();
        var light = muzzle.AddComponent<Light>();
        var weapon = gun.AddComponent<AI_Weapons>(w =>
        {
            w.point = muzzle;
            w.directions = muzzle;
            w.muzzleFlash = model;
            w.flash = light;
            w.RPM = 600f;
        });
        stepper.Frames(2);
        Assert.Equal((false, false), (model.Visible, light.Enabled));

        for (int shot = 0; shot < 2; shot++)
        {
            // Fired between frames, the shot counts as one of the frame just run: the flash shows in the next two.
            weapon.RemoteFire();
            var seen = new List<(bool, bool)>();
            for (int frame = 0; frame < 4; frame++)
            {
                stepper.Frames(1);
                seen.Add((model.Visible, light.Enabled));
            }

            Assert.Equal([(true, true), (true, true), (false, false), (false, false)], seen);
            gun.SetActive(false);
            gun.SetActive(true);
            stepper.Frames(1);
            Assert.Equal((false, false), (model.Visible, light.Enabled));
            stepper.Frames(10);
        }
    }
}
