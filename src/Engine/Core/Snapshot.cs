using System.Buffers;

namespace FrontierSiege.Engine.Core;

/// <summary>
/// A copy of a list's items in a pooled array, for walking a list that the walk itself may change (components
/// added or removed, children re-parented) without allocating. Dispose returns the array.
/// </summary>
internal ref struct Snapshot<T>
    where T : class
{
    private T[]? items;

    public Snapshot(IReadOnlyList<T> source)
    {
        Count = source.Count;
        items = ArrayPool<T>.Shared.Rent(Count);
        for (int i = 0; i < Count; i++)
        {
            items[i] = source[i];
        }
    }

    public int Count { get; }

    public readonly T this[int index] => items![index];

    public void Dispose()
    {
        if (items is null)
        {
            return;
        }

        Array.Clear(items, 0, Count);
        ArrayPool<T>.Shared.Return(items);
        items = null;
    }
}
