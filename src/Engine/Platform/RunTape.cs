using System.Globalization;
using System.Text;

namespace Brunela.Engine.Platform;

/// <summary>
/// The writer a session recorder writes into when the session's runs may be sent to the score
/// server: it keeps the session's text in memory (up to <see cref="ScoreProtocol.MaxRecordingBytes"/>)
/// and passes every line on to <paramref name="next"/> (a file asked for on the command line), if
/// any. <see cref="CaptureAfterFrame"/> asks for the session as it stands once the frame being
/// played is recorded: a score is reported during a frame, and the run that proves it must hold
/// that frame. The capture is a whole session file: the lines up to that frame's, and an end line.
/// Writes and captures come from the main thread; the capture's callback runs there too, so it
/// should only hand the bytes on.
/// </summary>
public sealed class RunTape(TextWriter? next = null) : TextWriter
{
    private const int LineStart = 32;

    private readonly Lock _sync = new();
    private readonly List<Action<byte[]?>> _waiting = new();
    private StringBuilder? _text = new(64 * 1024);
    // The first characters of the line being written, to tell frame lines from the others.
    private readonly char[] _line = new char[LineStart];
    private int _lineLength;
    private int _cut;
    private int _frames;
    private readonly char[] _lastHash = new char[16];
    private bool _hasHash;
    private bool _ended;

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>The session outgrew what the server takes: captures give null from then on.</summary>
    public bool Overflowed
    {
        get { lock (_sync) return _text == null; }
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames
    {
        get { lock (_sync) return _frames; }
    }

    /// <summary>
    /// Calls <paramref name="done"/> with the session file once the current frame's line is written
    /// (at once if the session has ended), or with null when the session is too long to send.
    /// </summary>
    public void CaptureAfterFrame(Action<byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        byte[]? now = null;
        bool answerNow;
        lock (_sync)
        {
            answerNow = _ended || _text == null;
            if (answerNow) now = Snapshot();
            else _waiting.Add(done);
        }
        if (answerNow) done(now);
    }

    public override void Write(char value) => Append(new ReadOnlySpan<char>(in value));

    public override void Write(char[] buffer, int index, int count) => Append(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer) => Append(buffer);

    public override void Write(string? value) => Append(value);

    public override void Flush() => next?.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Answer(end: true);
            next?.Dispose();
        }
        base.Dispose(disposing);
    }

    private void Append(ReadOnlySpan<char> chars)
    {
        next?.Write(chars);
        bool frameDone = false;
        lock (_sync)
        {
            int before = _text?.Length ?? 0;
            for (int i = 0; i < chars.Length; i++)
            {
                char c = chars[i];
                if (c != '\n')
                {
                    if (_lineLength < LineStart) _line[_lineLength] = c;
                    _lineLength++;
                }
                else if (EndLine())
                {
                    frameDone = true;
                    _cut = before + i + 1;
                }
            }
            if (_text != null)
            {
                if (_text.Length + chars.Length > ScoreProtocol.MaxRecordingBytes) _text = null;
                else _text.Append(chars);
            }
        }
        if (frameDone) Answer(end: false);
    }

    /// <summary>A line has ended; true when it was a frame's (or the built scene's).</summary>
    private bool EndLine()
    {
        var line = _line.AsSpan(0, Math.Min(_lineLength, LineStart));
        int length = _lineLength;
        _lineLength = 0;
        // "f TIME HASH" after each frame, "loaded HASH" once the scene is built, "end ..." last.
        if (length == 27 && line.StartsWith("f "))
        {
            _frames++;
            line[11..].CopyTo(_lastHash);
            _hasHash = true;
            return true;
        }
        if (length == 23 && line.StartsWith("loaded "))
        {
            line[7..].CopyTo(_lastHash);
            _hasHash = true;
            return true;
        }
        if (line.StartsWith("end ")) _ended = true;
        return false;
    }

    private void Answer(bool end)
    {
        List<Action<byte[]?>> waiting;
        byte[]? snapshot;
        lock (_sync)
        {
            if (end) _ended = true;
            if (_waiting.Count == 0) return;
            waiting = [.. _waiting];
            _waiting.Clear();
            snapshot = Snapshot();
        }
        foreach (var done in waiting) done(snapshot);
    }

    private byte[]? Snapshot()
    {
        if (_text == null || !_hasHash) return null;
        var file = new StringBuilder(_cut + 40);
        file.Append(_text, 0, _cut);
        file.Append("end ").Append(_frames.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(_lastHash).Append('\n');
        return Encoding.UTF8.GetBytes(file.ToString());
    }
}
