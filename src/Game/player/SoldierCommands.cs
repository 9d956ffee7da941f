using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Player;

/// <summary>Where the parts of a soldier (its body, weapons, thrower) find the command source that drives them.</summary>
public static class SoldierCommands
{
    /// <summary>
    /// The source on <paramref name="reader"/>'s object or the nearest ancestor that has one (a bot's mind, a
    /// remote peer), else <see cref="Here"/>.
    /// </summary>
    public static ISoldierCommandSource For(Component reader) =>
        reader.GetComponentInParent<ISoldierCommandSource>() ?? Here(reader.World);

    /// <summary>The commands of the soldier played at this machine: a recording's when one plays, the devices' otherwise.</summary>
    public static ISoldierCommandSource Here(World world) =>
        world.Singletons.Get<ISoldierCommandSource>() ?? LocalInputCommands.Of(world);

    /// <summary>Drives the soldier played at this machine from <paramref name="source"/> (null: from the devices again).</summary>
    public static void UseHere(World world, ISoldierCommandSource? source) => world.Singletons.Set(source);
}
