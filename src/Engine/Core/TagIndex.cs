namespace FrontierSiege.Engine.Core;

/// <summary>
/// The live objects of a world by tag, each list in creation order, kept as objects are created, retagged and
/// destroyed, so that a search by tag looks only at the objects that carry it. Activity is not kept here: the
/// searches check it as they walk a list.
/// </summary>
internal sealed class TagIndex
{
    private static readonly List<SceneObject> None = [];

    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);

    /// <summary>The live objects with this tag in creation order; the caller must not change the list.</summary>
    public List<SceneObject> Tagged(string tag) => byTag.TryGetValue(tag, out var list) ? list : None;

    public void Add(SceneObject obj)
    {
        if (!byTag.TryGetValue(obj.Tag, out var list))
        {
            list = [];
            byTag.Add(obj.Tag, list);
        }

        // Objects are almost always added in creation order; a retagged older object goes to its place.
        int at = list.Count;
        while (at > 0 && list[at - 1].CreationOrder > obj.CreationOrder)
        {
            at--;
        }

        list.Insert(at, obj);
    }

    public void Remove(SceneObject obj, string tag)
    {
        if (!byTag.TryGetValue(tag, out var list))
        {
            return;
        }

        int at = IndexOf(list, obj.CreationOrder);
        if (at >= 0)
        {
            list.RemoveAt(at);
        }
    }

    private static int IndexOf(List<SceneObject> list, long creationOrder)
    {
        int low = 0;
        int high = list.Count - 1;
        while (low <= high)
        {
            int middle = low + ((high - low) / 2);
            long found = list[middle].CreationOrder;
            if (found == creationOrder)
            {
                return middle;
            }

            if (found < creationOrder)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }

        return -1;
    }
}
