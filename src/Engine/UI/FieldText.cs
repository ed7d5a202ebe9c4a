using System.Globalization;
using System.Text;

namespace Brunela.Engine.UI;

/// <summary>
/// What an input field may hold: composed (a letter typed with a separate accent becomes the
/// accented letter), only characters the UI can draw, at most so many characters (text elements:
/// what a reader counts as one) and code points (an element can stack any number of marks).
/// </summary>
internal static class FieldText
{
    public static string Fit(string text, int characterLimit, int codePointLimit, IGlyphSet glyphs)
    {
        if (text.Length == 0) return text;

        // Drop lone surrogates and what is not printable, then compose. Reading stops at the first
        // letter beyond the limit, and a run of marks longer than the limit is cut, so a huge text
        // costs one pass and little memory.
        var kept = new StringBuilder(Math.Min(text.Length, 64));
        int letters = 0, marksInRow = 0;
        for (int i = 0; i < text.Length;)
        {
            var status = Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used);
            int at = i;
            i += used;
            if (status != System.Buffers.OperationStatus.Done || !PrintableGlyphs.IsPrintable(rune.Value)) continue;
            if (IsMark(rune.Value))
            {
                if (marksInRow++ < codePointLimit) kept.Append(text, at, used);
                continue;
            }
            if (!CanDrawSome(rune, glyphs))
            {
                marksInRow = codePointLimit; // its marks go with it
                continue;
            }
            if (++letters > characterLimit) break;
            marksInRow = 0;
            kept.Append(text, at, used);
        }
        string composed = kept.ToString().Normalize(NormalizationForm.FormC);

        // Marks kept only to compose are dropped when they did not, and so are marks with no letter.
        var fitted = new StringBuilder(composed.Length);
        var element = new StringBuilder();
        int characters = 0, codePoints = 0;
        for (int i = 0; i < composed.Length && characters < characterLimit && codePoints < codePointLimit;)
        {
            int length = StringInfo.GetNextTextElementLength(composed, i);
            int runes = Drawable(composed.AsSpan(i, length), glyphs, element);
            i += length;
            if (runes == 0 || IsMark(Rune.GetRuneAt(element.ToString(), 0).Value)) continue;
            // A letter with more marks than room keeps the marks that fit.
            int room = codePointLimit - codePoints;
            if (runes > room)
            {
                element.Length = OffsetOfRune(element, room);
                runes = room;
            }
            fitted.Append(element);
            characters++;
            codePoints += runes;
        }
        return fitted.ToString();
    }

    // The drawable code points of one text element; when the composed form has none for a
    // character, those of its decomposed form (a font without ê still has e).
    private static int Drawable(ReadOnlySpan<char> text, IGlyphSet glyphs, StringBuilder into)
    {
        into.Clear();
        int runes = 0;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (glyphs.CanDraw(r.Value))
            {
                into.Append(r.ToString());
                runes++;
                continue;
            }
            string parts = r.ToString().Normalize(NormalizationForm.FormD);
            if (parts.Length == r.Utf16SequenceLength) continue;
            foreach (Rune part in parts.EnumerateRunes())
            {
                if (!glyphs.CanDraw(part.Value)) continue;
                into.Append(part.ToString());
                runes++;
            }
        }
        return runes;
    }

    private static int OffsetOfRune(StringBuilder s, int runes)
    {
        int i = 0;
        for (int n = 0; n < runes && i < s.Length; n++) i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? 2 : 1;
        return i;
    }

    private static bool IsMark(int codePoint) => CharUnicodeInfo.GetUnicodeCategory(codePoint) is
        UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    // The character or, decomposed, its letter (a font without ê still has e).
    private static bool CanDrawSome(Rune rune, IGlyphSet glyphs)
    {
        if (glyphs.CanDraw(rune.Value)) return true;
        string parts = rune.ToString().Normalize(NormalizationForm.FormD);
        return parts.Length != rune.Utf16SequenceLength && glyphs.CanDraw(Rune.GetRuneAt(parts, 0).Value);
    }
}
