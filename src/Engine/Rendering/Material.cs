namespace FrontierSiege.Engine.Rendering;

/// <summary>How a material is shaded.</summary>
public enum Shading
{
    /// <summary>Lit by the scene's lights, opaque.</summary>
    Lit,

    /// <summary>Its own colour, no lighting (effects, sky, markers).</summary>
    Unlit,

    /// <summary>Lit, blended by alpha (glass, fading walls).</summary>
    Transparent,

    /// <summary>Unlit and added onto what is behind it (muzzle flashes, sparks).</summary>
    Additive,
}

/// <summary>
/// A colour and an optional main texture. One material can be shared by many renderers: a change to it shows on
/// every object that uses it (a chosen skin reaches the level this way).
/// </summary>
public sealed class Material
{
    private Color color = Color.White;
    private Texture2D? mainTexture;

    public Material(string name, Color color, Texture2D? mainTexture = null, Shading shading = Shading.Lit)
    {
        Name = name;
        this.color = color;
        this.mainTexture = mainTexture;
        Shading = shading;
    }

    public string Name { get; set; }

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            Version++;
        }
    }

    public Texture2D? MainTexture
    {
        get => mainTexture;
        set
        {
            mainTexture = value;
            Version++;
        }
    }

    public Shading Shading { get; set; }

    /// <summary>Raised on every change, so that a backend can tell when to refresh what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>A new material with the same values, not shared with this one.</summary>
    public Material Clone() => new(Name + " (Instance)", color, mainTexture, Shading);

    public override string ToString() => Name;
}
