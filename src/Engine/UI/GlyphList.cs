/*
 * Answers CanDraw from a hash set copied out of the given code points, so repeats collapse and
 * later changes to the source do not show.
 */
namespace Brunela.Engine.UI;

/// <summary>The printable characters among a font's glyphs.</summary>
public sealed class GlyphList : IGlyphSet
{
    private readonly HashSet<int> _codePoints;

    public GlyphList(IEnumerable<int> codePoints) => _codePoints = new HashSet<int>(codePoints);

    /// <summary>
    /// Includes unprintable code points, which only CanDraw filters out.
    /// </summary>
    public int Count => _codePoints.Count;

    /// <summary>The code points, in order.</summary>
    public int[] CodePoints()
    {
        var all = new int[_codePoints.Count];
        _codePoints.CopyTo(all);
        Array.Sort(all);
        return all;
    }

    public bool CanDraw(int codePoint) => PrintableGlyphs.IsPrintable(codePoint) && _codePoints.Contains(codePoint);
}
