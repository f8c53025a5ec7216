using System.Text;
using System.Text.Json;

namespace Platform.Storage;

/// <summary>
/// What the JSON reader lets through until text is read out of a parsed document: raw bytes that are not UTF-8, and a
/// \u escape that is half of a character pair. The document parses; reading the string or the key then throws
/// <see cref="InvalidOperationException"/>. The files the game keeps are checked for both, so a damaged one is damage
/// like any other and never an exception that stops the game.
/// </summary>
public static class JsonText
{
    /// <summary>What a lone surrogate escape is, in words.</summary>
    public const string HalfPair = "half of a character pair (\\uD800 to \\uDFFF standing alone)";

    /// <summary>Null for UTF-8 bytes; otherwise where the first byte that is not lies, as an editor counts it.</summary>
    public static string? NotUtf8(ReadOnlySpan<byte> bytes)
    {
        for (int at = 0; at < bytes.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out int used) != System.Buffers.OperationStatus.Done)
                return $"not UTF-8 at {Where(bytes, at)} (the byte 0x{bytes[at]:X2})";
            at += used;
        }
        return null;
    }

    /// <summary>"line L, column C" of the byte at <paramref name="at"/>, both counted from 1 as an editor counts
    /// them; the column counts characters.</summary>
    public static string Where(ReadOnlySpan<byte> bytes, int at)
    {
        int lineStart = bytes[..at].LastIndexOf((byte)'\n') + 1;
        int line = bytes[..lineStart].Count((byte)'\n') + 1;
        return $"line {line}, column {Encoding.UTF8.GetCharCount(bytes[lineStart..at]) + 1}";
    }

    /// <summary>The offset of a reader's position given as a line (from 0) and a byte in that line.</summary>
    public static int Offset(ReadOnlySpan<byte> bytes, long lineIndex, long byteInLine)
    {
        int lineStart = 0;
        for (long seen = 0; seen < lineIndex && lineStart < bytes.Length; lineStart++)
            if (bytes[lineStart] == (byte)'\n') seen++;
        return (int)Math.Clamp(lineStart + byteInLine, lineStart, bytes.Length);
    }

    /// <summary>The string's text; false for one holding <see cref="HalfPair"/> (or bytes that are not UTF-8).</summary>
    public static bool TryGetString(JsonElement e, out string text)
    {
        try { text = e.GetString() ?? ""; return true; }
        catch (InvalidOperationException) when (e.ValueKind == JsonValueKind.String) { text = ""; return false; }
    }

    /// <summary>The key's text; false for one holding <see cref="HalfPair"/> (or bytes that are not UTF-8).</summary>
    public static bool TryGetName(JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }
}
