using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.TouchControls;
using FrontierSiege.Game.Combat;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Combat;

/// <summary>
/// A small headless world for combat: the desktop controls switched on (the gamepad's right trigger is the fire
/// control, key R the reload button), frames of 1/60 s, and helpers for boxes, targets and weapons.
/// </summary>
public sealed class CombatFixture : IDisposable
{
    public const double FrameSeconds = WorldStepper.FrameSeconds;

    public CombatFixture(int seed = 3)
    {
        World = new World(seed);
        Stepper = new WorldStepper(World, everyFrame: static input =>
        {
            input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
            input.SetKey(Key.R, false);
        });
        World.Time.TimeScale = 1f;
        TouchLayout.CreateCanvas(World);
    }

    public World World { get; }

    public WorldStepper Stepper { get; }

    public InputState Input => World.Input;

    public int Voices => AudioSystem.Of(World).VoiceCount;

    public static void Trigger(InputState input) => input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);

    public static void ReloadButton(InputState input) => input.SetKey(Key.R, true);

    /// <summary>Runs one frame; the fire control and the reload button are up unless <paramref name="feed"/> holds them.</summary>
    public void Frame(Action<InputState>? feed = null) => Stepper.Frame(feed);

    public void Frames(int count, Action<InputState>? feed = null)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(feed);
        }
    }

    public void Run(double seconds, Action<InputState>? feed = null) => Frames((int)Math.Round(seconds / FrameSeconds), feed);

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="limit"/> of them; false when it never did.</summary>
    public bool RunUntil(Func<bool> done, int limit = 2000, Action<InputState>? feed = null)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            Frame(feed);
        }

        return done();
    }

    /// <summary>A static box collider centred at <paramref name="at"/>.</summary>
    public SceneObject Box(Vector3 at, Vector3 size, string tag = "Untagged", string name = "Box")
    {
        var box = World.CreateObject(name);
        box.Tag = tag;
        box.Transform.Position = at;
        box.AddComponent<BoxCollider>(c => c.Size = size);
        return box;
    }

    /// <summary>A weapon at the origin facing +Z, with a sound source, aiming along its own axis.</summary>
    public WeaponSystem Weapon(Action<WeaponSystem>? configure = null)
    {
        var obj = World.CreateObject("Weapon");
        obj.Transform.Position = new Vector3(0f, 1f, 0f);
        var sound = obj.AddComponent<AudioSource>(a => a.PlayOnCreate = false);
        return obj.AddComponent<WeaponSystem>(w =>
        {
            w.audioSource = sound;
            w.origin = obj.Transform;
            w.directions = obj.Transform;
            configure?.Invoke(w);
        });
    }

    /// <summary>A template that only counts its copies.</summary>
    public (SceneObject Template, List<SceneObject> Copies) Counted(string name)
    {
        var log = new SpawnLog();
        var template = World.CreateTemplate(name);
        template.AddComponent<SpawnRecorder>(r => r.Spawns = log);
        return (template, log.Copies);
    }

    public void Dispose() => World.Store.Dispose();
}

/// <summary>The copies of one template; shared by every copy, as a plain class is.</summary>
public sealed class SpawnLog
{
    public List<SceneObject> Copies { get; } = [];
}

/// <summary>Adds its object to the log when it is created.</summary>
public sealed class SpawnRecorder : Component
{
    public SpawnLog? Spawns;

    protected override void OnCreated() => Spawns?.Copies.Add(SceneObject);
}

/// <summary>Receives what shots send: damage amounts and detection positions.</summary>
public sealed class HitRecorder : Component
{
    public List<float> Damage { get; } = [];

    public List<Vector3> Detected { get; } = [];

    public int Deaths { get; private set; }

    public void ApplyDamage(float amount) => Damage.Add(amount);

    public void GetDetected(Vector3 position) => Detected.Add(position);

    public void Die() => Deaths++;
}

/// <summary>
/// The combat tests run one at a time: weapon systems, the switcher and the rig publish themselves in static
/// fields that the components read.
/// </summary>
[CollectionDefinition(Name)]
public sealed class CombatStatics
{
    public const string Name = "combat statics";
}
