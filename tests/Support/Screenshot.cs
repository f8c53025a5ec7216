/*
 * Copies a decoded PNG into managed memory once, in Load, so that the pixel lookups and counts the
 * tests make afterwards need neither the file nor the native image.
 */
using Raylib_cs;

namespace Tests.Support;

/// <summary>The pixels of a PNG, read with the window library's image loader (which needs no window).</summary>
public sealed class Screenshot
{
    private readonly Raylib_cs.Color[] _pixels;

    private Screenshot(int width, int height, Raylib_cs.Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Rows are stored top to bottom, so at width 4 the pixel (1, 2) is element 9; x must stay
    /// below Width, or the index lands in a later row.
    /// </summary>
    public Raylib_cs.Color this[int x, int y] => _pixels[y * Width + x];

    public static Screenshot Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no screenshot was written", path);
        var image = Raylib.LoadImage(path);
        try
        {
            // The loader reports an undecodable file as an empty image, not an exception.
            if (image.Width == 0) throw new InvalidDataException($"'{path}' is not a readable image");
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>How many pixels in the rectangle match.</summary>
    public int Count(Func<Raylib_cs.Color, bool> match, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int n = 0;
        // The far edges are exclusive and clamped to the image; x0 and y0 must not be negative.
        for (int y = y0; y < Math.Min(y1, Height); y++)
            for (int x = x0; x < Math.Min(x1, Width); x++)
                if (match(this[x, y])) n++;
        return n;
    }

    public int DistinctColours()
    {
        var set = new HashSet<uint>();
        // Alpha is left out, so colours differing only in opacity count once.
        foreach (var c in _pixels) set.Add((uint)(c.R << 16 | c.G << 8 | c.B));
        return set.Count;
    }
}
