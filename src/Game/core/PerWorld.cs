using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Core;

/// <summary>
/// Behind the game's names for "the one" of something (<c>GamePlayUI.instant</c>, <c>MainMenu.CharacterIndex</c>
/// and the rest): they read and write the singletons of the world running on this thread
/// (<see cref="World.Current"/>), so that several worlds in one process (a host and its server, two test
/// levels) each keep their own. A component written there goes to its own world, whichever world is current.
/// </summary>
public static class PerWorld
{
    /// <summary>The current world's instance of <typeparamref name="T"/>, or null (also when no world ran on this thread).</summary>
    public static T? Get<T>()
        where T : class => World.Current?.Singletons.Get<T>();

    /// <summary>Makes <paramref name="value"/> the instance of <typeparamref name="T"/> of its own world (a component's) or of the current one.</summary>
    public static void Set<T>(T? value)
        where T : class => ((value as Component)?.World ?? World.Current)?.Singletons.Set(value);

    /// <summary>The current world's state of type <typeparamref name="T"/>, made on first use.</summary>
    public static T State<T>()
        where T : class, new() =>
        (World.Current ?? throw new InvalidOperationException($"No world runs on this thread to hold the {typeof(T).Name}.")).Singletons.GetOrCreate<T>();
}
