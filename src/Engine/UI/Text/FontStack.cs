using System.Text;

namespace ZizuziVedi.Engine.UI.Text;

/// <summary>
/// Fonts tried in order for each character: the first face that has the character draws it; a character
/// no face has is drawn by the first face (as its missing-glyph box).
/// </summary>
public sealed class FontStack
{
    private readonly FontFace[] _faces;
    private readonly Dictionary<int, int> _faceOf = [];
    private readonly object _gate = new();

    public FontStack(params FontFace[] faces)
    {
        if (faces.Length == 0) throw new ArgumentException("a font stack needs at least one face", nameof(faces));
        _faces = faces;
    }

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>The face that line metrics come from.</summary>
    public FontFace Primary => _faces[0];

    public int FaceIndexFor(int codepoint)
    {
        lock (_gate)
        {
            if (_faceOf.TryGetValue(codepoint, out var known)) return known;
            var index = 0;
            for (var i = 0; i < _faces.Length; i++)
                if (_faces[i].Covers(codepoint)) { index = i; break; }
            _faceOf[codepoint] = index;
            _faces[index].Request(codepoint);
            return index;
        }
    }

    public FontFace FaceFor(int codepoint) => _faces[FaceIndexFor(codepoint)];

    /// <summary>Makes sure every character of <paramref name="text"/> will be in the atlases.</summary>
    public void Request(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32) FaceIndexFor(rune.Value);
    }

    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    internal static int CodepointAt(string text, int index, out int length)
    {
        if (char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(text[index], text[index + 1]);
        }
        length = 1;
        return text[index];
    }

    internal static Rune SafeRune(int codepoint) => Rune.IsValid(codepoint) ? new Rune(codepoint) : Rune.ReplacementChar;
}
