/*
 * Reads a PNG file into memory and answers questions about its colours. Load walks the chunks,
 * joins and inflates the image data, and has Unfilter turn the filtered rows into four bytes a
 * pixel. The indexer reads that array, and Mean, Brightness and Count go through the indexer, so
 * their callers must keep the area they ask about inside the image.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace FrontierSiege.Tests.Support;

/// <summary>A decoded 8-bit RGB or RGBA PNG, enough to read the screenshots the window writes.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows from the top down, without padding, four bytes a pixel in the order red, green, blue,
    /// alpha.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In an image 10 wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
            int i = ((y * Width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        var file = File.ReadAllBytes(path);
        if (!file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0;
        int height = 0;
        int channels = 0;
        using var compressed = new MemoryStream();
        // Starts after the 8-byte signature. Each chunk is a big-endian body length, a four-letter
        // type, the body and a checksum; types other than the two handled here are passed over.
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // The colour type gives the bytes per pixel in the filtered data: 3 for RGB, 4 for
                // RGBA. Palette and greyscale images are refused.
                channels = body[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"Colour type {body[9]} is not read here."),
                };
                if (body[8] != 8 || body[12] != 0)
                {
                    throw new InvalidDataException("Only 8-bit, non-interlaced images are read here.");
                }
            }
            else if (type == "IDAT")
            {
                // The IDAT bodies are pieces of a single zlib stream, which may be cut anywhere,
                // so they are joined before inflating.
                compressed.Write(body);
            }

            // The 12 bytes are the length, type and checksum fields, four each; the checksum is
            // not verified.
            at += 12 + length;
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>How many different colours the image holds.</summary>
    public int DistinctColors()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // Packs the three channels into one integer, so equal colours collide in the set.
            // Alpha is left out: pixels differing only in transparency count as one colour.
            seen.Add((rgba[i] << 16) | (rgba[i + 1] << 8) | rgba[i + 2]);
        }

        return seen.Count;
    }

    /// <summary>The mean of the red, green and blue means of the 17×17 square around a pixel.</summary>
    public double Brightness(int x, int y)
    {
        var (r, g, b) = Mean(x, y, radius: 8);
        return (r + g + b) / 3;
    }

    /// <summary>The mean colour of the square of side 2·<paramref name="radius"/>+1 around a pixel.</summary>
    public (double R, double G, double B) Mean(int x, int y, int radius = 4)
    {
        double r = 0;
        double g = 0;
        double b = 0;
        int n = 0;
        for (int py = y - radius; py <= y + radius; py++)
        {
            for (int px = x - radius; px <= x + radius; px++)
            {
                var (pr, pg, pb) = this[px, py];
                r += pr;
                g += pg;
                b += pb;
                n++;
            }
        }

        return (r / n, g / n, b / n);
    }

    /// <summary>How many pixels of a rectangle satisfy <paramref name="match"/>.</summary>
    public int Count(int x, int y, int width, int height, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int py = y; py < y + height; py++)
        {
            for (int px = x; px < x + width; px++)
            {
                if (match(this[px, py]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static byte[] Unfilter(byte[] data, int width, int height, int channels)
    {
        // Bytes in a row of pixels; in the data each row has one more in front, naming its filter.
        int stride = width * channels;
        var pixels = new byte[width * height * 4];
        // The row above the first counts as all zeros, which a new array already is. After each
        // row the two buffers trade places, so the finished row becomes the one above and the
        // older is overwritten.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = data[row];
            for (int i = 0; i < stride; i++)
            {
                // Left means the same channel of the pixel before, hence the step of a whole
                // pixel; the first pixel of a row has zeros there.
                int left = i >= channels ? current[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                int value = data[row + 1 + i];
                // Filters add modulo 256, and the cast to byte keeps the low eight bits: 200 + 100
                // = 300 is stored as 44.
                current[i] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + left,
                    2 => value + up,
                    3 => value + ((left + up) / 2),
                    4 => value + Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }

            for (int x = 0; x < width; x++)
            {
                int to = ((y * width) + x) * 4;
                int from = x * channels;
                pixels[to] = current[from];
                pixels[to + 1] = current[from + 1];
                pixels[to + 2] = current[from + 2];
                // RGB images carry no alpha, so their pixels become opaque.
                pixels[to + 3] = channels == 4 ? current[from + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks whichever neighbour lies nearest to left + up - upper left. For 10, 20 and 12 the
        // estimate is 18, the distances are 8, 2 and 6, and up wins. Ties must go to left, then
        // up, as the encoder does, or the decoded bytes would drift.
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
