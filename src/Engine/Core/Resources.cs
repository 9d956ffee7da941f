namespace FrontierSiege.Engine.Core;

/// <summary>
/// Assets registered by path or name ("Animation/rifle", "AI/shotgun", a character template's name) so that
/// components can load them at run time. A missing entry loads as null.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);

    public void Register(string path, object asset) => entries[path] = asset;

    public bool Contains(string path) => entries.ContainsKey(path);

    /// <summary>The asset at <paramref name="path"/> if it is a <typeparamref name="T"/>, else null.</summary>
    public T? Load<T>(string path)
        where T : class => entries.TryGetValue(path, out var asset) ? asset as T : null;
}
