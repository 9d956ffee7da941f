using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Scenes;

/// <summary>
/// The player's soldier of one character, as a level holds it (inactive until the level manager picks it): its
/// body, the character's model wearing the shared uniform material the menu's skin choice re-textures, every
/// weapon model of the menu's weapon list in its order, and its controller and health. A match holds it as a
/// template to spawn over the network, whose health the match brings.
/// </summary>
internal static class LevelSoldier
{
    /// <summary>The firing flag the soldier's animation raises while the pointer is held.</summary>
    public const string FiringFlag = "IsFiring";

    public const float Mass = 80f;
    public const float Radius = 0.35f;
    public const float Height = 1.8f;

    /// <summary>The grenade's launch point, in the soldier's frame: right hand height, ahead of the body.</summary>
    private static readonly Vector3 GrenadePoint = new(0.2f, 1.6f, 0.6f);

    /// <summary>Registers the soldier's animation set for each weapon under "Animation/" + its name, once per world.</summary>
    public static void RegisterAnimationSets(World world)
    {
        foreach (var kind in WeaponModels.All)
        {
            string path = PlayerController.AnimationPathPrefix + WeaponModels.NameOf(kind);
            if (!world.Resources.Contains(path))
            {
                world.Resources.Register(path, SoldierRig.DeclareParameters(new AnimatorController(path)));
            }
        }
    }

    /// <summary>A grenade to copy: a small ball with a body that a throw sets flying.</summary>
    public static SceneObject GrenadeTemplate(World world, ContentLibrary content)
    {
        var template = world.CreateTemplate("Grenade");
        Projectiles.Grenade(content, world, template.Transform);
        template.AddComponent<Rigidbody>(r => r.Mass = 1f);
        template.AddComponent<SphereCollider>(c => c.Radius = 0.08f);
        return template;
    }

    public static SceneObject Build(World world, ContentLibrary content, int character, LevelMap map, LevelHud hud, SceneObject grenade, bool networked = false)
    {
        string name = ContentLibrary.Characters[character].Name;
        var soldier = networked ? world.CreateTemplate(name) : world.CreateObject(name);
        soldier.SetActive(networked);
        soldier.Tag = ObjectTags.Player;
        soldier.Transform.SetPositionAndRotation(map.PlayerStart, Rotations.LookRotation(-Vector3.UnitX));

        var body = soldier.AddComponent<Rigidbody>(r =>
        {
            r.Mass = Mass;
            r.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        });
        soldier.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = Radius;
            c.Height = Height;
            c.Center = new Vector3(0f, Height * 0.5f, 0f);
        });
        var animator = soldier.AddComponent<Animator>(a => a.RuntimeAnimatorController = new AnimatorOverrideController(soldier.Name + " Animations"));
        soldier.AddComponent<SoldierRig>();

        var parts = SoldierModel.Build(content, soldier.Transform, content.CharacterLook(character));
        // All hidden: the controller shows the one in hand, and locked weapons stay hidden.
        var weapons = new List<SceneObject>();
        foreach (var kind in WeaponModels.All)
        {
            var weapon = WeaponModels.Build(content, kind, world, parts.WeaponHold);
            weapon.SetActive(false);
            weapons.Add(weapon);
        }

        var launch = world.CreateObject("GrenadePoint", soldier.Transform);
        launch.Transform.LocalPosition = GrenadePoint;

        soldier.AddComponent<AudioSource>(a =>
        {
            a.Clip = content.Sounds.Get(SoundId.MissionFailed);
            a.PlayOnCreate = false;
        });
        soldier.AddComponent<PlayerController>(p =>
        {
            p.WeaponsName = [.. WeaponModels.All.Select(WeaponModels.NameOf)];
            p.weapons = weapons;
            p.WPUI = hud.WPUI;
            p.WeaponsUI = [.. WeaponModels.All.Select(content.WeaponIcon)];
            p.Sniperzoomcam = hud.SniperZoomView;
            p.graned = grenade;
            p.direction = launch.Transform;
            p.granedcount = hud.granedcount;
            p.anim = animator;
            p.playerrigidbody = body;
        });
        soldier.AddComponent<PlayerAnimationController>(p =>
        {
            p.anim = animator;
            p.animname = [FiringFlag];
            p.indexweapons = 1;
        });
        if (!networked)
        {
            soldier.AddComponent<Player_Health>(h =>
            {
                h.HealthbarUI = hud.HealthbarUI;
                h.GameOverManager = hud.GameOverUI;
                h.hideui = [hud.UIMenu, hud.InControlers];
                h.HurtScreenUI = hud.HurtScreenUI;
            });
        }

        Combat.Arsenal.Equip(content, soldier, hud.UIMenu);
        return soldier;
    }
}
