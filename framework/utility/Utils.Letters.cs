using System.Text;
using Platform;

namespace Larkspan.Brisel.Common.Utility;

// Random capital-letter strings, for codes and placeholder names.
public static partial class Utils
{
    // The 26 capitals as little-endian UTF-16 code units.
    private static ReadOnlySpan<byte> UppercaseTable =>
    [
        0x41, 0, 0x42, 0, 0x43, 0, 0x44, 0, 0x45, 0, 0x46, 0, 0x47, 0, 0x48, 0, 0x49, 0, 0x4A, 0, 0x4B, 0, 0x4C, 0, 0x4D, 0,
        0x4E, 0, 0x4F, 0, 0x50, 0, 0x51, 0, 0x52, 0, 0x53, 0, 0x54, 0, 0x55, 0, 0x56, 0, 0x57, 0, 0x58, 0, 0x59, 0, 0x5A, 0,
    ];

    /// <summary>"A" to "Z" in alphabetical order.</summary>
    public static readonly char[] EnglishAlphabetUppercase = DecodeTable(UppercaseTable);

    private static char[] DecodeTable(ReadOnlySpan<byte> table)
    {
        var letters = new char[table.Length / 2];
        for (int i = 0; i < letters.Length; i++) letters[i] = (char)(table[2 * i] | (table[2 * i + 1] << 8));
        return letters;
    }

    /// <summary>
    /// One random capital letter that is not in <paramref name="except"/>. The comparison is exact, so lower-case
    /// letters exclude nothing. With every capital excluded the pick fails as <see cref="Extensions.GetRandomItem{T}"/>
    /// does on an empty list.
    /// </summary>
    public static char GetRandomUppercaseEnglishLetter(RandomSource random, IEnumerable<char>? except = null)
    {
        var excluded = except is null ? null : except as char[] ?? except.ToArray();
        if (excluded is null || excluded.Length == 0) return EnglishAlphabetUppercase.GetRandomItem(random);
        var candidates = new List<char>(EnglishAlphabetUppercase.Length);
        foreach (var letter in EnglishAlphabetUppercase)
            if (Array.IndexOf(excluded, letter) < 0) candidates.Add(letter);
        return candidates.ToArray().GetRandomItem(random);
    }

    /// <summary>
    /// <paramref name="length"/> independently drawn capital letters, none in <paramref name="excludedLetters"/>;
    /// empty for a length of 0 or less.
    /// </summary>
    public static string GetRandomUppercaseString(RandomSource random, int length, IEnumerable<char>? excludedLetters = null)
    {
        // One array for every draw, so a lazy sequence is read once.
        char[]? excluded = excludedLetters is null ? null : excludedLetters as char[] ?? excludedLetters.ToArray();
        var text = new StringBuilder(Math.Max(0, length));
        for (int i = 0; i < length; i++) text.Append(GetRandomUppercaseEnglishLetter(random, excluded));
        return text.ToString();
    }
}
