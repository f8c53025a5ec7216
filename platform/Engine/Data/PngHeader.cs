using System.Buffers.Binary;

namespace Platform.Data;

/// <summary>
/// The size a PNG file declares, read from its header before anything decodes it: a file of a few kilobytes can
/// declare an image of gigabytes, which the decoder would try to allocate.
/// </summary>
public static class PngHeader
{
    /// <summary>The widest and tallest texture accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Why the bytes are not a PNG image of an accepted size, or null.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        // Signature, then the first chunk, which must be the header: length, "IHDR", width, height.
        if (file.Length < 24 || !file[..8].SequenceEqual(Signature) || !file.Slice(12, 4).SequenceEqual("IHDR"u8))
            return "is not a PNG image; textures are PNG files";
        uint width = BinaryPrimitives.ReadUInt32BigEndian(file.Slice(16, 4));
        uint height = BinaryPrimitives.ReadUInt32BigEndian(file.Slice(20, 4));
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide)
            return $"declares {width} x {height} pixels; textures may be 1 to {MaxSide} pixels on a side";
        return null;
    }
}
