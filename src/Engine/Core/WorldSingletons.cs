namespace FrontierSiege.Engine.Core;

/// <summary>
/// The single instances of a world, one per type: the game's "the player", "the level's clock" and the like,
/// which each world keeps apart from every other world in the process. Reading and writing allocate nothing
/// once a type has been seen.
/// </summary>
public sealed class WorldSingletons
{
    private static int typesSeen;

    private object?[] slots = new object?[32];

    /// <summary>The instance of <typeparamref name="T"/> in this world, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        int slot = Slot<T>.Index;
        return slot < slots.Length ? (T?)slots[slot] : null;
    }

    /// <summary>Makes <paramref name="value"/> this world's instance of <typeparamref name="T"/> (null: none).</summary>
    public void Set<T>(T? value)
        where T : class
    {
        int slot = Slot<T>.Index;
        if (slot >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(slot + 1, slots.Length * 2));
        }

        slots[slot] = value;
    }

    /// <summary>This world's instance of <typeparamref name="T"/>, made on first use.</summary>
    public T GetOrCreate<T>()
        where T : class, new()
    {
        if (Get<T>() is { } found)
        {
            return found;
        }

        var made = new T();
        Set(made);
        return made;
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref typesSeen) - 1;
    }
}
