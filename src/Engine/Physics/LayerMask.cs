namespace FrontierSiege.Engine.Physics;

/// <summary>Helpers for 32-bit layer masks (bit n stands for layer n, 0 to 31).</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = Physics.AllLayers;

    /// <summary>Every layer except layer 2 ("Ignore Raycast").</summary>
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;

    /// <summary>The mask of one layer.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside 0 to 31.</exception>
    public static int Of(int layer) => 1 << CheckLayer(layer);

    /// <summary>The mask that includes exactly the given layers.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0 to 31.</exception>
    public static int GetMask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            mask |= Of(layer);
        }

        return mask;
    }

    /// <summary>True when <paramref name="mask"/> includes <paramref name="layer"/> (0 to 31).</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;

    internal static int CheckLayer(int layer) => layer is >= 0 and <= 31
        ? layer
        : throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
}
