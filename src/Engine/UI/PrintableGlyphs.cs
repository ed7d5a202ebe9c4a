/*
 * Decides printability from the code point's Unicode category alone, with no font involved; the
 * shared Instance and the static IsPrintable give the same answer.
 */
using System.Globalization;

namespace Brunela.Engine.UI;

/// <summary>Every printable character: no controls, format marks, separators, surrogates, private or unassigned code points.</summary>
public sealed class PrintableGlyphs : IGlyphSet
{
    public static PrintableGlyphs Instance { get; } = new();

    private PrintableGlyphs() { }

    public bool CanDraw(int codePoint) => IsPrintable(codePoint);

    public static bool IsPrintable(int codePoint)
    {
        // Must run before the category lookup, which throws for values outside 0 to 0x10FFFF;
        // 0x20, the space, passes both tests.
        if (codePoint < 0x20 || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return false;
        return CharUnicodeInfo.GetUnicodeCategory(codePoint) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
            _ => true,
        };
    }
}
