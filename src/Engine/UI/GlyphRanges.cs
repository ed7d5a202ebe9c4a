namespace Brunela.Engine.UI;

/// <summary>
/// The characters a UI can draw, as rising runs of code points (a recorded session's font): its
/// size and the work to build and search it go with the number of runs, not with the code points
/// they name, so a run of all of Unicode costs no more than a run of one.
/// </summary>
public sealed class GlyphRanges : IGlyphSet
{
    // Rising, apart by at least one code point (touching runs are joined).
    private readonly int[] _first, _last;

    private GlyphRanges(List<int> first, List<int> last)
    {
        _first = first.ToArray();
        _last = last.ToArray();
        for (int i = 0; i < _first.Length; i++) Count += _last[i] - _first[i] + 1L;
    }

    /// <summary>The code points' runs (any order, repeats allowed).</summary>
    public static GlyphRanges Of(IEnumerable<int> codePoints)
    {
        var sorted = codePoints.Distinct().ToArray();
        Array.Sort(sorted);
        var builder = new Builder();
        foreach (int c in sorted) builder.Add(c, c);
        return builder.Build();
    }

    /// <summary>Runs in rising order; a run that starts inside or before the last is refused.</summary>
    public sealed class Builder
    {
        private readonly List<int> _first = new(), _last = new();

        /// <returns>False (nothing added) when <paramref name="first"/>..<paramref name="last"/> is not a run above the last one.</returns>
        public bool Add(int first, int last)
        {
            if (first < 0 || last < first) return false;
            int n = _last.Count;
            if (n > 0 && first <= _last[n - 1]) return false;
            if (n > 0 && first == _last[n - 1] + 1) _last[n - 1] = last;
            else
            {
                _first.Add(first);
                _last.Add(last);
            }
            return true;
        }

        public GlyphRanges Build() => new(_first, _last);
    }

    /// <summary>How many runs, and how many code points they name.</summary>
    public int RunCount => _first.Length;
    public long Count { get; }

    public (int First, int Last) Run(int index) => (_first[index], _last[index]);

    public bool Contains(int codePoint)
    {
        // The first run that ends at or after the code point holds it, if it starts early enough.
        int i = Array.BinarySearch(_last, codePoint);
        if (i < 0) i = ~i;
        return i < _first.Length && _first[i] <= codePoint;
    }

    public bool CanDraw(int codePoint) => PrintableGlyphs.IsPrintable(codePoint) && Contains(codePoint);
}
