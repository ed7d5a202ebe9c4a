using System.Text;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// A text ready for raylib: UTF-8 with each line ending in a zero byte, the start of each line and
/// its width at <see cref="TextCache.MeasureSize"/>. Rebuilt only when the text changes.
/// </summary>
internal sealed class TextLayout
{
    public string Source = "";
    public int Version = -1; // of a text given by characters and a version
    public byte[] Bytes = new byte[32];
    public int[] Starts = new int[4];
    public float[] Widths = new float[4];
    public int LineCount;
    public float MaxWidth;
    public int LastUsed;

    public bool IsEmpty => MaxWidth <= 0f;
}

/// <summary>
/// Encoded texts by (owner, slot): a UI text, a world text, a field's text or placeholder. The
/// string overloads of raylib's text calls marshal a new buffer on every call; these buffers are
/// made once and kept while the text stays the same, so drawing text costs nothing per frame.
/// </summary>
internal sealed unsafe class TextCache
{
    /// <summary>Size at which line widths are measured; widths scale linearly with the size.</summary>
    public const float MeasureSize = 100f;

    /// <summary>Frames an entry may go unused before it is dropped.</summary>
    public const int DropAfterFrames = 300;

    private readonly Dictionary<(object Owner, int Slot), TextLayout> _entries = new();
    private readonly Font _font;
    private readonly float _spacingRatio;
    private int _frame;

    public TextCache(Font font, float spacingRatio)
    {
        _font = font;
        _spacingRatio = spacingRatio;
    }

    public int Count => _entries.Count;

    public TextLayout Get(object owner, int slot, string? text)
    {
        text ??= "";
        var key = (owner, slot);
        if (!_entries.TryGetValue(key, out var layout))
        {
            layout = new TextLayout();
            _entries.Add(key, layout);
            Encode(layout, text);
            layout.Source = text;
        }
        else if (!ReferenceEquals(layout.Source, text))
        {
            if (layout.Version >= 0 || !string.Equals(layout.Source, text, StringComparison.Ordinal)) Encode(layout, text);
            layout.Source = text;
        }
        layout.Version = -1;
        layout.LastUsed = _frame;
        return layout;
    }

    /// <summary>A text given as characters and a version that changes with them (encoded again only then).</summary>
    public TextLayout Get(object owner, int slot, ReadOnlySpan<char> text, int version)
    {
        var key = (owner, slot);
        if (!_entries.TryGetValue(key, out var layout))
        {
            layout = new TextLayout();
            _entries.Add(key, layout);
            Encode(layout, text);
        }
        else if (layout.Version != version) Encode(layout, text);
        layout.Source = "";
        layout.Version = version;
        layout.LastUsed = _frame;
        return layout;
    }

    /// <summary>Once a frame: forgets texts that were not drawn for a while (their owners are gone).</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        // Removing while enumerating is safe for a dictionary and needs no list that could grow.
        foreach (var pair in _entries)
            if (_frame - pair.Value.LastUsed > DropAfterFrames) _entries.Remove(pair.Key);
    }

    private void Encode(TextLayout layout, ReadOnlySpan<char> text)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        if (layout.Bytes.Length < count + 1) layout.Bytes = new byte[Math.Max(count + 1, layout.Bytes.Length * 2)];
        var bytes = layout.Bytes;
        Encoding.UTF8.GetBytes(text, bytes);
        bytes[count] = 0;

        // Lines: each '\n' (and a '\r' before it) becomes the end of a line.
        int lines = 0;
        int start = 0;
        for (int i = 0; i <= count; i++)
        {
            if (i < count && bytes[i] != (byte)'\n') continue;
            int end = i;
            if (end > start && bytes[end - 1] == (byte)'\r') bytes[--end] = 0;
            if (i < count) bytes[i] = 0;
            if (lines == layout.Starts.Length)
            {
                Array.Resize(ref layout.Starts, lines * 2);
                Array.Resize(ref layout.Widths, lines * 2);
            }
            layout.Starts[lines++] = start;
            start = i + 1;
        }
        layout.LineCount = lines;

        float max = 0f;
        fixed (byte* p = bytes)
        {
            for (int l = 0; l < lines; l++)
            {
                byte* line = p + layout.Starts[l];
                float w = *line == 0 ? 0f : Raylib.MeasureTextEx(_font, (sbyte*)line, MeasureSize, MeasureSize * _spacingRatio).X;
                layout.Widths[l] = w;
                if (w > max) max = w;
            }
        }
        layout.MaxWidth = max;
    }
}
