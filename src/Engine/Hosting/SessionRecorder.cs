namespace Brunela.Engine.Hosting;

/// <summary>
/// Records a world's session as it runs, into a <see cref="SessionFile"/>'s lines: call
/// <see cref="Begin"/> just before the first scene is loaded, and <see cref="Finish"/> when the
/// session ends. Each frame it writes what changed in the input the host gave the world (pointer,
/// keys with their edges, typed code points, window size), every platform answer handed over in
/// the frame, the frame's real time and the state hash after it. The header carries the world's
/// long-frame clamp, so a replay counts each real time as this world did.
/// </summary>
public sealed class SessionRecorder : IFrameWatcher, IAnswerRecorder, IDisposable
{
    private readonly TextWriter _out;
    private readonly bool _ownsWriter;
    private readonly bool[] _held = new bool[InputState.KeyCount];
    private World? _world;
    private float _x, _y;
    private bool _pointerHeld, _loaded, _finished;
    private int _width, _height;
    private float _time;

    public SessionRecorder(TextWriter output, bool ownsWriter = false)
    {
        _out = output;
        _ownsWriter = ownsWriter;
    }

    /// <summary>Records into a new file at <paramref name="path"/> (replaced if it exists).</summary>
    public static SessionRecorder ToFile(string path) =>
        new(new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { NewLine = "\n", AutoFlush = false }, ownsWriter: true);

    public int Frames { get; private set; }
    public ulong LastHash { get; private set; }

    /// <summary>Writes how the world starts (before <paramref name="scene"/> is loaded) and starts watching it.</summary>
    public void Begin(World world, string scene)
    {
        if (_world != null) throw new InvalidOperationException("The recorder has already begun");
        _world = world;
        _width = world.ScreenWidth;
        _height = world.ScreenHeight;
        var (ints, strings) = world.Store is KeyValueStoreBase store ? store.Entries() : ([], []);
        var glyphs = world.Ui.Glyphs switch
        {
            GlyphList list => GlyphRanges.Of(list.CodePoints()),
            GlyphRanges runs => runs,
            _ => null,
        };
        // The world's long-frame clamp goes with the real frame times: a replay must cut them where this world does.
        SessionWriter.Header(_out, world.Seed, scene, _width, _height, world.Time.MaxFrameTime, ints, strings, glyphs);
        _x = world.Input.PointerPosition.X;
        _y = world.Input.PointerPosition.Y;
        _pointerHeld = world.Input.PointerHeld;
        for (int i = 1; i < InputState.KeyCount; i++) _held[i] = world.Input.KeyHeld((Key)i);
        world.Answers.Recorder = this;
        world.Watcher = this;
    }

    public void BeforeFrame(World world, float unscaledDelta)
    {
        MarkLoaded(world);
        _time = unscaledDelta;
        if (world.ScreenWidth != _width || world.ScreenHeight != _height)
        {
            _width = world.ScreenWidth;
            _height = world.ScreenHeight;
            SessionWriter.Screen(_out, _width, _height);
        }
        var input = world.Input;
        var pos = input.PointerPosition;
        // Compare bits, so a NaN position is recorded once, not every frame.
        if (BitConverter.SingleToUInt32Bits(pos.X) != BitConverter.SingleToUInt32Bits(_x) ||
            BitConverter.SingleToUInt32Bits(pos.Y) != BitConverter.SingleToUInt32Bits(_y) || input.PointerHeld != _pointerHeld)
        {
            _x = pos.X;
            _y = pos.Y;
            _pointerHeld = input.PointerHeld;
            SessionWriter.Pointer(_out, _x, _y, _pointerHeld);
        }
        for (int i = 1; i < InputState.KeyCount; i++)
        {
            var k = (Key)i;
            bool held = input.KeyHeld(k), pressed = input.KeyPressed(k), released = input.KeyReleased(k);
            if (held == _held[i] && !pressed && !released) continue;
            _held[i] = held;
            SessionWriter.Key(_out, i, held, pressed, released);
        }
        var typed = input.Typed;
        for (int i = 0; i < typed.Count; i++) SessionWriter.Typed(_out, typed[i]);
    }

    public void Answered(string kind, string payload, bool asked) => SessionWriter.Answer(_out, kind, payload, asked);

    public void AfterFrame(World world)
    {
        LastHash = StateHash.Of(world);
        SessionWriter.Frame(_out, _time, LastHash);
        Frames++;
    }

    /// <summary>Writes the end line and flushes; the session file is complete. Later calls do nothing.</summary>
    public void Finish()
    {
        if (_finished || _world == null) return;
        MarkLoaded(_world);
        _finished = true;
        SessionWriter.End(_out, Frames, LastHash);
        _out.Flush();
        if (_world.Answers.Recorder == this) _world.Answers.Recorder = null;
        if (_world.Watcher == this) _world.Watcher = null;
    }

    public void Dispose()
    {
        Finish();
        if (_ownsWriter) _out.Dispose();
    }

    private void MarkLoaded(World world)
    {
        if (_loaded) return;
        _loaded = true;
        LastHash = StateHash.Of(world);
        SessionWriter.Loaded(_out, LastHash);
    }
}
