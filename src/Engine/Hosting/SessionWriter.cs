/*
 * Turns a recorded session into text, one newline-terminated line per fact, written straight to
 * the caller's writer. The recorder calls Header first, then Loaded once the scene is built, then
 * for each frame its input and answer lines followed by Frame, and finally End. Nothing here holds
 * state or checks that order, so it is the caller's to keep. Floats go out as their raw bits in
 * hex, so a replay gets exactly the recorded value.
 */
using System.Globalization;

namespace Brunela.Engine.Hosting;

/// <summary>The lines of a session file.</summary>
internal static class SessionWriter
{
    public static void Header(TextWriter w, ulong seed, string scene, int width, int height, float? clamp,
        IEnumerable<KeyValuePair<string, int>> ints, IEnumerable<KeyValuePair<string, string>> strings, GlyphRanges? glyphs)
    {
        w.Write(SessionFile.Magic); w.Write(' '); w.Write(SessionFile.Version); w.Write('\n');
        w.Write("seed "); w.Write(seed.ToString(CultureInfo.InvariantCulture)); w.Write('\n');
        w.Write("scene "); w.Write(SessionFile.Escape(scene)); w.Write('\n');
        w.Write("screen "); Int(w, width); w.Write(' '); Int(w, height); w.Write('\n');
        // A null clamp writes no line. A clamp of 1 has the bits 3f800000, and those eight digits
        // are what is written.
        if (clamp is float c) { w.Write("clamp "); Hex(w, BitConverter.SingleToUInt32Bits(c), 8); w.Write('\n'); }
        foreach (var (k, v) in ints) { w.Write("int "); w.Write(SessionFile.Escape(k)); w.Write(' '); Int(w, v); w.Write('\n'); }
        foreach (var (k, v) in strings) { w.Write("str "); w.Write(SessionFile.Escape(k)); w.Write(' '); w.Write(SessionFile.Escape(v)); w.Write('\n'); }
        // Null or empty glyph ranges leave the line out altogether.
        if (glyphs is { RunCount: > 0 })
        {
            w.Write("glyphs ");
            for (int i = 0; i < glyphs.RunCount; i++)
            {
                var (first, last) = glyphs.Run(i);
                if (i > 0) w.Write(',');
                Int(w, first);
                // A run of one code point is written as a single number, so runs 48 to 48 and 65
                // to 90 give "48,65-90".
                if (last > first) { w.Write('-'); Int(w, last); }
            }
            w.Write('\n');
        }
        w.Write("begin\n");
    }

    public static void Loaded(TextWriter w, ulong hash)
    {
        w.Write("loaded ");
        Hex(w, hash, 16);
        w.Write('\n');
    }

    public static void Pointer(TextWriter w, float x, float y, bool held)
    {
        w.Write("p ");
        Hex(w, BitConverter.SingleToUInt32Bits(x), 8);
        w.Write(' ');
        Hex(w, BitConverter.SingleToUInt32Bits(y), 8);
        w.Write(held ? " 1\n" : " 0\n");
    }

    /// <summary>
    /// The flags form one three-digit group in the order held, pressed, released: a key that went
    /// down this frame and stays down gives "110".
    /// </summary>
    public static void Key(TextWriter w, int key, bool held, bool pressed, bool released)
    {
        w.Write("k ");
        Int(w, key);
        w.Write(' ');
        w.Write(held ? '1' : '0');
        w.Write(pressed ? '1' : '0');
        w.Write(released ? '1' : '0');
        w.Write('\n');
    }

    public static void Typed(TextWriter w, int codePoint)
    {
        w.Write("t ");
        Int(w, codePoint);
        w.Write('\n');
    }

    public static void Screen(TextWriter w, int width, int height)
    {
        w.Write("s ");
        Int(w, width);
        w.Write(' ');
        Int(w, height);
        w.Write('\n');
    }

    public static void Answer(TextWriter w, string kind, string payload, bool asked)
    {
        // The letter keeps the two kinds apart, because the player supplies asked answers but
        // injects the others.
        w.Write(asked ? "q " : "a ");
        w.Write(SessionFile.Escape(kind));
        w.Write(' ');
        w.Write(SessionFile.Escape(payload));
        w.Write('\n');
    }

    /// <summary>
    /// Closes the frame: the event lines since the previous frame line belong to it.
    /// </summary>
    public static void Frame(TextWriter w, float time, ulong hash)
    {
        w.Write("f ");
        Hex(w, BitConverter.SingleToUInt32Bits(time), 8);
        w.Write(' ');
        Hex(w, hash, 16);
        w.Write('\n');
    }

    public static void End(TextWriter w, int frames, ulong hash)
    {
        w.Write("end ");
        Int(w, frames);
        w.Write(' ');
        Hex(w, hash, 16);
        w.Write('\n');
    }

    /// <summary>
    /// Writes an already parsed event through the same methods as live recording. A null answer
    /// kind or payload becomes empty text, and an unlisted kind writes nothing.
    /// </summary>
    public static void Event(TextWriter w, in SessionEvent e)
    {
        switch (e.Kind)
        {
            case SessionEventKind.Pointer: Pointer(w, e.X, e.Y, e.Held); break;
            case SessionEventKind.Key: Key(w, e.Number, e.Held, e.Pressed, e.Released); break;
            case SessionEventKind.Typed: Typed(w, e.Number); break;
            case SessionEventKind.Screen: Screen(w, e.Number, e.Other); break;
            case SessionEventKind.Answer: Answer(w, e.AnswerKind ?? "", e.Payload ?? "", false); break;
            case SessionEventKind.Asked: Answer(w, e.AnswerKind ?? "", e.Payload ?? "", true); break;
        }
    }

    // Numbers are formatted into the stack, so a frame's lines allocate nothing.
    private static void Int(TextWriter w, int v)
    {
        // The longest int, -2147483648, takes 11 characters, so formatting always fits and its
        // result can be ignored.
        Span<char> buf = stackalloc char[12];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        w.Write(buf[..n]);
    }

    /// <summary>
    /// Fills from the right, lowest four bits first, padding with zeros: 0x2a in 8 digits gives
    /// "0000002a". Digits must not exceed the buffer's 16, and higher bits that do not fit are
    /// dropped.
    /// </summary>
    private static void Hex(TextWriter w, ulong v, int digits)
    {
        Span<char> buf = stackalloc char[16];
        for (int i = digits - 1; i >= 0; i--)
        {
            buf[i] = "0123456789abcdef"[(int)(v & 0xF)];
            v >>= 4;
        }
        w.Write(buf[..digits]);
    }
}
