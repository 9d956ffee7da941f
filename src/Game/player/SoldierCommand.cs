using System.Numerics;

namespace FrontierSiege.Game.Player;

/// <summary>
/// What a soldier is told to do in one frame, and so in each physics step of that frame: the same value whether
/// a person at this machine, a bot, a recording or a remote peer gave it. Directions are in the world's
/// horizontal plane as (x, z). Presses (<see cref="NextWeapon"/>, <see cref="Grenade"/>, <see cref="Zoom"/>, ...)
/// are true for the one frame they happen in; holds (<see cref="Fire"/>, <see cref="Reload"/>, ...) for as long
/// as they last.
/// </summary>
public readonly record struct SoldierCommand
{
    /// <summary>Where to walk, world (x, z), each in [-1, 1]; zero stands still.</summary>
    public Vector2 Move { get; init; }

    /// <summary>The soldier aims: it walks without turning, and faces <see cref="Aim"/>.</summary>
    public bool Aiming { get; init; }

    /// <summary>While <see cref="Aiming"/>, the world (x, z) direction to face; zero keeps the facing.</summary>
    public Vector2 Aim { get; init; }

    /// <summary>The trigger is held.</summary>
    public bool Fire { get; init; }

    /// <summary>The reload control is held.</summary>
    public bool Reload { get; init; }

    /// <summary>Take the next weapon.</summary>
    public bool NextWeapon { get; init; }

    /// <summary>Throw a grenade.</summary>
    public bool Grenade { get; init; }

    /// <summary>Switch the sniper sight's zoom.</summary>
    public bool Zoom { get; init; }

    /// <summary>Notches of weapon scrolling: positive to the next weapon, negative to the previous.</summary>
    public float Scroll { get; init; }

    /// <summary>The weapon digit typed, 0 to 9 ("1" the first weapon); −1 for none.</summary>
    public int WeaponDigit { get; init; } = -1;

    /// <summary>The holster control is held.</summary>
    public bool Holster { get; init; }

    /// <summary>How far the view was turned, as the mouse axes read it: x to the right, y up.</summary>
    public Vector2 Look { get; init; }

    /// <summary>The primary pointer went down (a tap starts).</summary>
    public bool PointerDown { get; init; }

    /// <summary>The primary pointer came up.</summary>
    public bool PointerUp { get; init; }

    /// <summary>The back control went down: it pauses a level, or leaves it while it stands still.</summary>
    public bool Back { get; init; }

    public SoldierCommand()
    {
    }

    /// <summary>A command that does nothing: the soldier stands still and holds nothing.</summary>
    public static SoldierCommand Idle => new();
}

/// <summary>Gives a soldier its command: the devices at this machine, a bot's mind, a recording or a peer.</summary>
public interface ISoldierCommandSource
{
    /// <summary>The command of the frame being run; every read within one frame gives the same value.</summary>
    SoldierCommand Current { get; }
}
