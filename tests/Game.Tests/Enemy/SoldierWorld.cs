/*
 * Builds the world in which the soldier and spawner tests run, in an order that matters: ground,
 * physics, navigation grid, animation sets, then the player and the coin counter. Tests then
 * create templates or live soldiers and advance time through Frame and Run, which both go to the
 * one stepper. Dispose closes the world's store, so each instance belongs in a using statement.
 */
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Match;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Enemy;

/// <summary>
/// A flat 60 m square with a walkable grid, a player object to hunt, the level's coin counter, and soldier
/// templates carrying the soldier AI with empty weapon slots; stepped in frames of 1/60 s.
/// </summary>
public sealed class SoldierWorld : IDisposable
{
    public const double FrameSeconds = WorldStepper.FrameSeconds;

    public SoldierWorld()
    {
        World = new World(seed: 11);
        Stepper = new WorldStepper(World);
        var ground = World.CreateObject("Ground");
        ground.Tag = ObjectTags.Ground;
        ground.AddComponent<BoxCollider>(c =>
        {
            // A box 1 m thick centred at -0.5 puts the walkable surface at y = 0, the height at
            // which soldiers and players are placed.
            c.Center = new Vector3(0f, -0.5f, 0f);
            c.Size = new Vector3(60f, 1f, 60f);
        });
        // The bake probes the physics world, so the ground has to be in place there first.
        World.Physics().SyncTransforms();
        NavigationSystem.Of(World).Bake(new NavBounds(new Vector3(-30f, -1f, -30f), new Vector3(30f, 4f, 30f)), new PhysicsProbe(World.Physics()));
        EnemyForces.RegisterAnimationSets(World);

        Player = World.CreateObject("Player");
        Player.Tag = ObjectTags.Player;
        // This is well outside the 60 m square, out of the soldiers' way until a test moves the
        // player.
        Player.Transform.Position = new Vector3(0f, 0f, 100f);
        Coins = World.CreateObject("GamePlayUI").AddComponent<GamePlayUI>();
        Frame();
    }

    public World World { get; }

    public WorldStepper Stepper { get; }

    public SceneObject Player { get; }

    public GamePlayUI Coins { get; }

    /// <summary>A soldier template; <paramref name="configure"/> adjusts its mind.</summary>
    public SceneObject Template(string name = "Soldier", Action<AI>? configure = null)
    {
        var soldier = World.CreateTemplate(name);
        soldier.Tag = ObjectTags.EnemyAlly;
        soldier.AddComponent<NavAgent>();
        soldier.AddComponent<Animator>(a => a.RuntimeAnimatorController = new AnimatorOverrideController("Soldier Animations"));
        var eye = World.CreateObject("viewPoint", soldier.Transform);
        soldier.AddComponent<AI>(ai =>
        {
            // The per-variant lists get AI.VariantCount entries, so an index for any variant finds
            // an entry, though the weapon slots hold null.
            ai.Origin = [.. Enumerable.Repeat(new Vector3(0f, 1.6f, 0f), AI.VariantCount)];
            ai.DropWP = [.. Enumerable.Repeat<SceneObject?>(null, AI.VariantCount)];
            ai.aimGun = [.. Enumerable.Repeat<SceneObject?>(null, AI.VariantCount)];
            ai.currentWeapon = [.. Enumerable.Repeat<SceneObject?>(null, AI.VariantCount)];
            ai.WPRandom = [.. Enumerable.Repeat<SceneObject?>(null, AI.VariantCount)];
            ai.WeaponsName = ["rifle", "smg", "shotgun", "sniper", "launcher", "gatling"];
            ai.viewPoint = eye;
            // Running last, configure can override the defaults above. It changes the template, so
            // every soldier spawned from it starts with those values.
            configure?.Invoke(ai);
        });
        return soldier;
    }

    /// <summary>A live soldier from a template, at <paramref name="at"/>, facing +Z.</summary>
    public AI Soldier(Vector3 at, Action<AI>? configure = null) =>
        World.Spawn(Template(configure: configure), at, Quaternion.Identity).GetComponent<AI>()!;

    public void Frame() => Stepper.Frame();

    public void Run(double seconds) => Stepper.Run(seconds);

    /// <summary>
    /// Dead soldiers stay in FindAll until their bodies are destroyed, hence the filter on died.
    /// </summary>
    public int Living() => World.FindAll<AI>().Count(ai => !ai.died);

    public void Dispose() => World.Store.Dispose();
}
