namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// An image in memory, rows from the top. Changing pixels takes effect on screen after <see cref="Apply"/>, which
/// raises <see cref="Version"/> so that a backend uploads it again.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is at least 1x1, not {width}x{height}.");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, row by row from the top-left corner.</summary>
    public Color32[] Pixels { get; }

    /// <summary>When true the backend samples with bilinear filtering and mipmaps; when false, nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Raised by every <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    public Color32 this[int x, int y]
    {
        get => Pixels[(y * Width) + x];
        set => Pixels[(y * Width) + x] = value;
    }

    public void Apply() => Version++;

    public override string ToString() => Name;
}
