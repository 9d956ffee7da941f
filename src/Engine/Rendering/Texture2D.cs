namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// An image in memory, rows from the top. Changing pixels takes effect on screen after <see cref="Apply"/>, which
/// raises <see cref="Version"/> so that a backend uploads it again. A texture made with a painter paints itself
/// when its pixels are first wanted, so that images which may never be shown cost nothing until they are.
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] pixels;
    private volatile Action<Texture2D>? painter;

    /// <summary>The thread the painter runs on, while it runs; 0 otherwise.</summary>
    private volatile int paintingThread;

    public Texture2D(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is at least 1x1, not {width}x{height}.");
        }

        Name = name;
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    /// <summary>A texture that <paramref name="paint"/> fills, once, when its pixels are first read or written.</summary>
    public Texture2D(string name, int width, int height, Action<Texture2D> paint)
        : this(name, width, height)
    {
        painter = paint;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, row by row from the top-left corner.</summary>
    public Color32[] Pixels
    {
        get
        {
            if (painter is not null && paintingThread != Environment.CurrentManagedThreadId)
            {
                PaintOnce();
            }

            return pixels;
        }
    }

    /// <summary>Whether the pixels are there: always, but for a painted texture not yet wanted.</summary>
    public bool IsPainted => painter is null;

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

    /// <summary>
    /// Runs the painter once. A texture shared by worlds on other threads (tests run several at once) is read
    /// elsewhere only when it is wholly painted; the painter's own reads and writes pass straight through.
    /// </summary>
    private void PaintOnce()
    {
        lock (pixels)
        {
            if (painter is not { } paint)
            {
                return;
            }

            paintingThread = Environment.CurrentManagedThreadId;
            try
            {
                paint(this);
                painter = null;
            }
            finally
            {
                paintingThread = 0;
            }
        }
    }

    public override string ToString() => Name;
}
