using System.Globalization;
using System.Text;

namespace Brunela.Engine.Hosting;

/// <summary>
/// A recorded session: how the world started (seed, scene, window size, the store's contents), the
/// answers the game waited for while the scene was built, the hash after building, then every
/// frame with its events. The file is ASCII text, one item per line:
/// <code>
/// brunela-session 1
/// seed N | scene NAME | screen W H | int KEY N | str KEY TEXT   (the start)
/// clamp TIME                                                    (the longest a frame counted in the recording world)
/// glyphs A-B,C,...                                              (what the font draws, if not everything printable)
/// begin
/// q KIND PAYLOAD ...                                            (answers asked while building)
/// loaded HASH
/// p X Y HELD | k KEY HPR | t CODEPOINT | s W H | a KIND PAYLOAD | q KIND PAYLOAD   (a frame's events)
/// f TIME HASH                                                   (the frame itself)
/// end FRAMES HASH
/// </code>
/// Floats are written as the hex of their bits (exact); hashes as 16 hex digits; texts escaped so
/// that printable ASCII other than '%' stands for itself, '%' alone is the empty text and %XXXX is
/// one UTF-16 unit.
/// </summary>
public sealed class SessionFile
{
    public const string Magic = "brunela-session";
    public const int Version = 1;
    /// <summary>Larger files are refused before they are read.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;
    public const int MaxScreenSide = 16384;
    public const float MaxFrameTime = 60f;
    /// <summary>Largest long-frame clamp a file may ask for: a frame never counts more than this.</summary>
    public const float MaxClamp = 1f;

    public ulong Seed { get; set; }
    public string Scene { get; set; } = "";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>
    /// The recording world's <see cref="GameTime.MaxFrameTime"/>: a replay cuts each recorded real
    /// frame time there, as the recording did. Null (a file from before it was written) leaves the
    /// replay world's own.
    /// </summary>
    public float? Clamp { get; set; }
    public List<KeyValuePair<string, int>> StoreInts { get; } = new();
    public List<KeyValuePair<string, string>> StoreStrings { get; } = new();
    /// <summary>The characters the UI could draw (a window's font), in order; null for every printable one.</summary>
    public GlyphRanges? Glyphs { get; set; }
    /// <summary>Answers asked for while the scene was being built.</summary>
    public List<SessionEvent> LoadAnswers { get; } = new();
    public ulong LoadedHash { get; set; }
    public List<SessionFrame> Frames { get; } = new();
    public List<SessionEvent> Events { get; } = new();

    /// <summary>The hash after the last frame (after building, with no frames).</summary>
    public ulong EndHash => Frames.Count > 0 ? Frames[^1].Hash : LoadedHash;

    // ---- Text escaping ---------------------------------------------------------------------

    public static string Escape(string s)
    {
        // An empty text would leave nothing between two spaces and the line could not be split
        // back into its values, so it is written as a lone "%".
        if (s.Length == 0) return "%";
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Space is escaped because it separates values, and '%' because it starts an escape:
            // "a b%" becomes "a%0020b%0025".
            bool plain = c > ' ' && c < 0x7F && c != '%';
            if (plain && sb == null) continue;
            // The builder is made at the first character that needs escaping and takes over the
            // plain prefix before it; a text without any such character is returned as is, with no
            // allocation.
            sb ??= new StringBuilder(s.Length + 16).Append(s, 0, i);
            if (plain) sb.Append(c);
            else sb.Append('%').Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb?.ToString() ?? s;
    }

    /// <summary>
    /// Reverses Escape. On failure it returns false with an empty text, so callers must look at the
    /// result: an empty text is also what a valid "%" gives.
    /// </summary>
    public static bool TryUnescape(string token, out string text)
    {
        text = "";
        if (token == "%") return true;
        if (token.Length == 0) return false;
        if (token.IndexOf('%') < 0) { text = token; return true; }
        var sb = new StringBuilder(token.Length);
        for (int i = 0; i < token.Length; i++)
        {
            char c = token[i];
            if (c != '%') { sb.Append(c); continue; }
            // Four digits must follow the '%'. In "%0041" (length 5) the last digit is at index 4
            // and passes; "%004" (length 4) is refused here instead of slicing past the end.
            if (i + 4 >= token.Length) return false;
            if (!ushort.TryParse(token.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit)) return false;
            sb.Append((char)unit);
            // Skips the four digits; the loop's own increment then moves past the '%'.
            i += 4;
        }
        text = sb.ToString();
        return true;
    }

    // ---- Writing ---------------------------------------------------------------------------

    /// <summary>Writes the whole session (a recorder writes the same lines as it goes).</summary>
    public void Write(TextWriter w)
    {
        SessionWriter.Header(w, Seed, Scene, Width, Height, Clamp, StoreInts, StoreStrings, Glyphs);
        foreach (var e in LoadAnswers) SessionWriter.Event(w, e);
        SessionWriter.Loaded(w, LoadedHash);
        foreach (var f in Frames)
        {
            for (int i = 0; i < f.EventCount; i++) SessionWriter.Event(w, Events[f.FirstEvent + i]);
            SessionWriter.Frame(w, f.Time, f.Hash);
        }
        SessionWriter.End(w, Frames.Count, EndHash);
    }

    // ---- Reading ---------------------------------------------------------------------------

    /// <summary>Reads a session file: only a regular file of a sane size, read whole, then checked line by line.</summary>
    public static SessionFile Load(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UnauthorizedAccessException)
        {
            throw new SessionFileException($"\"{path}\" is not a usable path");
        }
        // Tested before Exists, which is false for a folder too and would report it as a missing
        // file.
        if (Directory.Exists(path)) throw new SessionFileException($"\"{path}\" is a folder");
        if (!info.Exists) throw new SessionFileException($"there is no file \"{path}\"");
        // A link is judged by what it finally points to (its own length says nothing).
        if (info.LinkTarget != null)
        {
            try
            {
                info = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? throw new SessionFileException("the link does not lead to a file");
            }
            catch (IOException e)
            {
                throw new SessionFileException($"the link cannot be followed: {e.Message}");
            }
            if (!info.Exists) throw new SessionFileException("the link does not lead to a file");
            // From here on the final target is used, so the file that is opened is the one whose
            // existence and length were checked.
            path = info.FullName;
        }
        // Pipes and devices report no length: refused without being opened, so nothing can hang.
        if (info.Length == 0) throw new SessionFileException("the file is empty or not a regular file");
        if (info.Length > MaxBytes) throw new SessionFileException($"the file is too large ({info.Length} bytes, at most {MaxBytes})");
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Leaves room for one byte over the limit, so a file that grew after the length check
            // is still refused by Parse, while the buffer stays bounded.
            bytes = new byte[Math.Min(stream.Length, MaxBytes + 1)];
            // Read may return fewer bytes than asked for, hence the loop; it stops at 0 if the
            // file has become shorter, and the array is then cut to what arrived.
            int read = 0, n;
            while (read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0) read += n;
            if (read < bytes.Length) Array.Resize(ref bytes, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SessionFileException($"the file could not be read: {e.Message}");
        }
        return Parse(bytes);
    }

    public static SessionFile Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new SessionFileException("the file is empty");
        if (bytes.Length > MaxBytes) throw new SessionFileException($"the file is too large ({bytes.Length} bytes, at most {MaxBytes})");
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            // A carriage return is refused as well, so a file converted to Windows line endings
            // fails at its first line end. The check also means that decoding gives one character
            // per byte.
            if (b != (byte)'\n' && (b < 0x20 || b > 0x7E))
                throw new SessionFileException($"not a session file: byte 0x{b:x2} at offset {i}");
        }
        return new Parser(Encoding.ASCII.GetString(bytes)).Run();
    }

    private sealed class Parser(string text)
    {
        private readonly SessionFile _file = new();
        private int _pos, _line;
        private string[] _t = [];

        public SessionFile Run()
        {
            if (!Next()) throw Bad("the file is empty");
            if (_t.Length != 2 || _t[0] != Magic) throw Bad("not a session file (no \"brunela-session\" line)");
            if (!int.TryParse(_t[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version != Version)
                throw Bad($"version {_t[1]} is not supported (this build reads version {Version})");

            bool seed = false, scene = false, screen = false;
            while (true)
            {
                if (!Next()) throw Truncated();
                switch (_t[0])
                {
                    case "seed": Want(2); _file.Seed = ULong(_t[1]); seed = true; continue;
                    case "scene": Want(2); _file.Scene = Text(_t[1]); scene = true; continue;
                    case "screen":
                        Want(3);
                        _file.Width = Int(_t[1], 1, MaxScreenSide);
                        _file.Height = Int(_t[2], 1, MaxScreenSide);
                        screen = true;
                        continue;
                    case "clamp":
                        Want(2);
                        float clamp = Float(_t[1]);
                        if (!(clamp > 0f && clamp <= MaxClamp)) throw Bad($"clamp {Clip(_t[1])} is out of range (above 0, at most {MaxClamp} s)");
                        _file.Clamp = clamp;
                        continue;
                    case "int": Want(3); _file.StoreInts.Add(new(Text(_t[1]), Int(_t[2], int.MinValue, int.MaxValue))); continue;
                    case "str": Want(3); _file.StoreStrings.Add(new(Text(_t[1]), Text(_t[2]))); continue;
                    case "glyphs": Want(2); _file.Glyphs = Ranges(_t[1]); continue;
                    case "begin": Want(1); break;
                    default: throw Bad($"unexpected \"{Clip(_t[0])}\" in the start of the session");
                }
                break;
            }
            if (!seed || !scene || !screen) throw Bad("the start of the session lacks its seed, scene or screen");
            if (_file.Scene.Length == 0) throw Bad("the scene has no name");

            while (true)
            {
                if (!Next()) throw Truncated();
                if (_t[0] == "loaded") { Want(2); _file.LoadedHash = Hash(_t[1]); break; }
                if (_t[0] != "q") throw Bad($"unexpected \"{Clip(_t[0])}\" while the scene is built");
                _file.LoadAnswers.Add(ReadEvent());
            }

            int first = 0;
            while (true)
            {
                if (!Next()) throw Truncated();
                switch (_t[0])
                {
                    case "f":
                        Want(3);
                        float time = Float(_t[1]);
                        if (!float.IsFinite(time) || time < 0f || time > MaxFrameTime) throw Bad($"frame time {Clip(_t[1])} is out of range");
                        _file.Frames.Add(new SessionFrame(time, Hash(_t[2]), first, _file.Events.Count - first));
                        first = _file.Events.Count;
                        continue;
                    case "end":
                        Want(3);
                        int frames = Int(_t[1], 0, int.MaxValue);
                        ulong hash = Hash(_t[2]);
                        if (frames != _file.Frames.Count) throw Bad($"the end line counts {frames} frames, the file holds {_file.Frames.Count}");
                        if (_file.Events.Count != first) throw Bad("events after the last frame");
                        if (hash != _file.EndHash) throw Bad("the end hash is not the last frame's");
                        if (Next()) throw Bad("lines after the end");
                        return _file;
                    default:
                        _file.Events.Add(ReadEvent());
                        continue;
                }
            }
        }

        private SessionEvent ReadEvent()
        {
            switch (_t[0])
            {
                case "p":
                    Want(4);
                    return new SessionEvent(SessionEventKind.Pointer, X: Coordinate(_t[1]), Y: Coordinate(_t[2]), Held: Int(_t[3], 0, 1) == 1);
                case "k":
                    Want(3);
                    int key = Int(_t[1], 1, InputState.KeyCount - 1);
                    if (_t[2].Length != 3 || _t[2].AsSpan().IndexOfAnyExcept('0', '1') >= 0) throw Bad($"key state \"{Clip(_t[2])}\" is not three 0/1 digits");
                    return new SessionEvent(SessionEventKind.Key, key, Held: _t[2][0] == '1', Pressed: _t[2][1] == '1', Released: _t[2][2] == '1');
                case "t":
                    Want(2);
                    return new SessionEvent(SessionEventKind.Typed, Int(_t[1], int.MinValue, int.MaxValue));
                case "s":
                    Want(3);
                    return new SessionEvent(SessionEventKind.Screen, Int(_t[1], 1, MaxScreenSide), Int(_t[2], 1, MaxScreenSide));
                case "a":
                case "q":
                    Want(3);
                    return new SessionEvent(_t[0] == "a" ? SessionEventKind.Answer : SessionEventKind.Asked, AnswerKind: Text(_t[1]), Payload: Text(_t[2]));
                default:
                    throw Bad($"unknown line \"{Clip(_t[0])}\"");
            }
        }

        private bool Next()
        {
            while (_pos < text.Length)
            {
                int nl = text.IndexOf('\n', _pos);
                if (nl < 0) throw new SessionFileException($"line {_line + 1}: the file ends inside a line (truncated)");
                string line = text[_pos..nl];
                _pos = nl + 1;
                _line++;
                if (line.Length == 0) continue;
                _t = line.Split(' ');
                return true;
            }
            return false;
        }

        private void Want(int count)
        {
            if (_t.Length != count) throw Bad($"\"{Clip(_t[0])}\" takes {count - 1} values, not {_t.Length - 1}");
        }

        private SessionFileException Bad(string why) => new($"line {_line}: {why}");

        private SessionFileException Truncated() => new("the file ends before its end line (truncated)");

        private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "...";

        /// <summary>"32-126,160": rising, within Unicode. Kept as runs: the work goes with the text, not with the code points it names.</summary>
        private GlyphRanges Ranges(string token)
        {
            var runs = new GlyphRanges.Builder();
            int last = -1;
            foreach (var part in token.Split(','))
            {
                int dash = part.IndexOf('-');
                int a = Int(dash < 0 ? part : part[..dash], 0, 0x10FFFF);
                int b = dash < 0 ? a : Int(part[(dash + 1)..], 0, 0x10FFFF);
                if (a <= last || b < a || !runs.Add(a, b)) throw Bad($"glyph ranges must rise: \"{Clip(part)}\"");
                last = b;
            }
            return runs.Build();
        }

        private string Text(string token) => TryUnescape(token, out string s) ? s : throw Bad($"\"{Clip(token)}\" is not an escaped text");

        private ulong ULong(string s) =>
            ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v) ? v : throw Bad($"\"{Clip(s)}\" is not a whole number");

        private int Int(string s, int min, int max) =>
            int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
                ? v
                : throw Bad($"\"{Clip(s)}\" is not a whole number from {min} to {max}");

        private float Float(string s) =>
            s.Length == 8 && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits)
                ? BitConverter.UInt32BitsToSingle(bits)
                : throw Bad($"\"{Clip(s)}\" is not 8 hex digits");

        /// <summary>A pointer coordinate: finite and within a million pixels of the window.</summary>
        private float Coordinate(string s)
        {
            float v = Float(s);
            return float.IsFinite(v) && Math.Abs(v) <= 1e6f ? v : throw Bad($"pointer coordinate {Clip(s)} is out of range");
        }

        private ulong Hash(string s) =>
            s.Length == 16 && ulong.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h)
                ? h
                : throw Bad($"\"{Clip(s)}\" is not a 16-digit hash");
    }
}
