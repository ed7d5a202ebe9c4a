using System.Numerics;

namespace Brunela.Engine.Hosting;

/// <summary>
/// Runs a scene headless with seeded random input: clicks on reachable controls and anywhere,
/// drags, the game's keys and random keys held for a few frames, typed text full of combining
/// marks, surrogates, controls and out-of-range code points, window resizes, and the app losing
/// and regaining the focus. Reports exceptions and errors logged, soft locks, objects and heap per
/// minute and the end state's hash; the same seed gives the same hash.
/// <para>
/// A soft lock is a stretch of <see cref="SoakOptions.SoftLockSeconds"/> with no way forward:
/// no control the player can reach (an active, visible, interactable button, toggle or field
/// whose centre is on screen and not covered) and no progress (nothing the player can read or
/// reach changed: <see cref="StateHash.Progress"/>).
/// </para>
/// </summary>
public static class Soak
{
    private static readonly Key[] GameKeys =
        [Key.Enter, Key.Up, Key.Down, Key.B, Key.G, Key.R, Key.Escape, Key.Q, Key.Num1, Key.Num2, Key.Backspace, Key.Space, Key.Left, Key.Right];

    private static readonly string[] Texts =
    [
        "Ana", "José", "a\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301", "\U0001F600\U0001F680", "\u202Eabc", "\t\n\r",
        "\u0000\u001F\u007F", "日本語テキスト", "\uFFFD\uFFFF", "Z\u0351\u0352\u0353\u0354\u0355\u0356\u0357",
    ];

    public static SoakReport Run(string scene, SceneRegistry scenes, SoakOptions options)
    {
        var log = new SoakLog();
        var audio = new CountingAudio();
        // Doubles that count instead of keeping every call, so an hour of play does not grow the heap.
        var services = SessionServices.InMemory();
        services.Log = log;
        services.Audio = audio;
        services.Urls = new HandoverUrlOpener(new AcceptingUrls());
        services.Web = new HandoverWebClient(new NotFoundWeb());
        var host = new HeadlessHost(options.Seed, options.FrameTime, scenes, services, options.Width, options.Height, rethrowErrors: false);
        var world = host.World;
        var rng = new RandomSource(options.Seed ^ 0x5EED_50A4_0000_0001UL);
        var driver = new Driver(host, rng);

        options.Recorder?.Begin(world, scene);
        world.LoadScene(scene);
        long heapStart = GC.GetTotalMemory(forceFullCollection: true);

        int frames = (int)Math.Min(int.MaxValue, Math.Round(options.Seconds / options.FrameTime));
        int framesPerMinute = (int)Math.Round(60.0 / options.FrameTime);
        int check = Math.Max(1, (int)Math.Round(0.25 / options.FrameTime));
        var minutes = new List<SoakSample>();
        var softLocks = new List<double>();
        int minObjects = world.Objects.Count, maxObjects = minObjects;
        ulong progress = StateHash.Progress(world);
        double lastWayForward = 0;
        bool locked = false;

        for (int f = 1; f <= frames; f++)
        {
            driver.BeforeFrame(f);
            host.Step();
            int n = world.Objects.Count;
            if (n < minObjects) minObjects = n;
            if (n > maxObjects) maxObjects = n;
            double now = f * (double)options.FrameTime;
            if (f % check == 0)
            {
                ulong p = StateHash.Progress(world);
                if (p != progress || driver.AnyReachable())
                {
                    progress = p;
                    lastWayForward = now;
                    locked = false;
                }
                else if (!locked && now - lastWayForward >= options.SoftLockSeconds)
                {
                    locked = true;
                    softLocks.Add(lastWayForward);
                }
            }
            if (f % framesPerMinute == 0)
                minutes.Add(new SoakSample(f / framesPerMinute, n, GC.GetTotalMemory(forceFullCollection: true)));
        }
        options.Recorder?.Finish();
        long heapEnd = GC.GetTotalMemory(forceFullCollection: true);
        return new SoakReport(scene, options.Seed, frames * (double)options.FrameTime, frames, log.Exceptions, log.Errors, log.FirstErrors,
            softLocks, minutes, minObjects, maxObjects, heapStart, heapEnd, StateHash.Of(world), audio.Played);
    }

    /// <summary>The random player.</summary>
    private sealed class Driver(HeadlessHost host, RandomSource rng)
    {
        private readonly World _world = host.World;
        private readonly List<UiElement> _controls = new();
        private readonly List<(Key Key, int Until)> _held = new();
        private int _releaseAt = -1, _dragUntil = -1, _resumeAt = -1;
        private Vector2 _pointer;

        public void BeforeFrame(int frame)
        {
            var input = _world.Input;
            for (int i = _held.Count - 1; i >= 0; i--)
            {
                if (_held[i].Until > frame) continue;
                input.SetKey(_held[i].Key, false);
                _held.RemoveAt(i);
            }
            if (_releaseAt == frame) { host.PointerUp(); _releaseAt = -1; }
            if (_dragUntil >= frame)
            {
                _pointer += new Vector2(rng.Range(-40f, 40f), rng.Range(-40f, 40f));
                host.PointerMove(_pointer);
                if (_dragUntil == frame) { host.PointerUp(); _dragUntil = -1; }
            }
            if (_resumeAt == frame)
            {
                _world.Answers.Post(PlatformAnswers.App, PlatformAnswers.Resumed);
                _resumeAt = -1;
            }

            float roll = rng.Value;
            bool pointerFree = _releaseAt < 0 && _dragUntil < 0;
            if (roll < 0.03f && pointerFree) ClickControl(frame);
            else if (roll < 0.04f && pointerFree) Press(RandomPoint(), frame + 1);
            else if (roll < 0.045f && pointerFree) Press(RandomPoint(), frame + rng.Range(5, 60), drag: true);
            else if (roll < 0.07f) Hold(GameKeys[rng.Range(0, GameKeys.Length)], frame);
            else if (roll < 0.075f) Hold((Key)rng.Range(1, InputState.KeyCount), frame);
            else if (roll < 0.085f) TypeSomething();
            else if (roll < 0.0852f && _resumeAt < 0)
            {
                _world.Answers.Post(PlatformAnswers.App, PlatformAnswers.Paused);
                _resumeAt = frame + rng.Range(1, 300);
            }
            else if (roll < 0.0853f)
            {
                _world.ScreenWidth = rng.Range(320, 2561);
                _world.ScreenHeight = rng.Range(240, 1441);
            }
        }

        /// <summary>Whether any control is reachable now.</summary>
        public bool AnyReachable()
        {
            Reachable(_controls);
            return _controls.Count > 0;
        }

        private void ClickControl(int frame)
        {
            Reachable(_controls);
            if (_controls.Count == 0) { Press(RandomPoint(), frame + 1); return; }
            var c = _controls[rng.Range(0, _controls.Count)];
            _world.Ui.TryGetRect(c.Owner, out var r, out _);
            Press(r.Center, frame + 1);
        }

        /// <summary>Puts the pointer down now; it comes up at frame <paramref name="release"/>, moving on the way if it drags.</summary>
        private void Press(Vector2 at, int release, bool drag = false)
        {
            _pointer = at;
            host.PointerDown(at);
            if (drag) _dragUntil = release;
            else _releaseAt = release;
        }

        private void Hold(Key key, int frame)
        {
            for (int i = 0; i < _held.Count; i++)
                if (_held[i].Key == key) return;
            _world.Input.SetKey(key, true);
            // Mostly taps; one in five held for up to five seconds (running across a field).
            _held.Add((key, frame + (rng.Range(0, 5) == 0 ? rng.Range(30, 300) : rng.Range(1, 12))));
        }

        private void TypeSomething()
        {
            var input = _world.Input;
            switch (rng.Range(0, 4))
            {
                case 0:
                    input.Type(Texts[rng.Range(0, Texts.Length)]);
                    break;
                case 1: // a letter buried in combining marks
                    input.Type('a');
                    for (int i = rng.Range(1, 200); i > 0; i--) input.Type(0x300 + rng.Range(0, 0x70));
                    break;
                case 2: // lone surrogates, controls, non-characters and values beyond Unicode
                    for (int i = rng.Range(1, 8); i > 0; i--)
                        input.Type(rng.Range(0, 6) switch
                        {
                            0 => rng.Range(0xD800, 0xE000),
                            1 => rng.Range(0, 0x20),
                            2 => 0x7F + rng.Range(0, 0x21),
                            3 => rng.Range(0x110000, int.MaxValue),
                            4 => -rng.Range(1, 1000),
                            _ => 0xFFFE + rng.Range(0, 2),
                        });
                    break;
                default: // anything in the planes, astral ones included
                    for (int i = rng.Range(1, 16); i > 0; i--) input.Type(rng.Range(0x20, 0x110000));
                    break;
            }
        }

        private Vector2 RandomPoint() =>
            new(rng.Range(-20f, _world.ScreenWidth + 20f), rng.Range(-20f, _world.ScreenHeight + 20f));

        private void Reachable(List<UiElement> results)
        {
            results.Clear();
            var objects = _world.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (!o.ActiveInHierarchy) continue;
                var comps = o.Components;
                for (int j = 0; j < comps.Count; j++)
                {
                    bool usable = comps[j] switch
                    {
                        UiButton b => b.Interactable && b.Visible,
                        UiToggle t => t.Interactable && t.Visible,
                        UiInputField f => f.Visible,
                        _ => false,
                    };
                    if (!usable) continue;
                    var e = (UiElement)comps[j];
                    if (!_world.Ui.TryGetRect(o, out var r, out _)) continue;
                    var c = r.Center;
                    if (c.X < 0 || c.Y < 0 || c.X > _world.ScreenWidth || c.Y > _world.ScreenHeight) continue;
                    if (_world.Ui.HitTest(c) == e) results.Add(e);
                }
            }
        }
    }

    private sealed class CountingAudio : IAudioOut
    {
        public int Played { get; private set; }

        public void PlayOneShot(SoundClip clip, float pitch, float volume, SceneObject source) => Played++;
    }

    /// <summary>Every link "opens": a soak leaves the desktop alone.</summary>
    private sealed class AcceptingUrls : IUrlOpener
    {
        public bool Open(string url) => true;
    }

    /// <summary>Every request answered at once: 404, or refused if it is not HTTPS.</summary>
    private sealed class NotFoundWeb : IWebClient
    {
        public WebRequest GetText(string url) => Answer(url);

        public WebRequest GetImage(string url) => Answer(url);

        public WebRequest GetImage(string url, int maxSide) => Answer(url);

        private static WebRequest Answer(string url)
        {
            var request = new WebRequest(url ?? "");
            if (WebResponses.TryParseHttps(url, out _)) request.Fail("HTTP 404", 404);
            else request.Fail(WebRequest.OnlyHttps);
            return request;
        }
    }

    /// <summary>Counts errors and exceptions and keeps the first few messages, so an hour of them does not grow the heap.</summary>
    private sealed class SoakLog : ILog
    {
        private readonly List<string> _first = new();

        public int Errors { get; private set; }
        public int Exceptions { get; private set; }
        public IReadOnlyList<string> FirstErrors => _first;

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            Errors++;
            if (message.Contains("Exception", StringComparison.Ordinal) || message.StartsWith("Main-thread work failed", StringComparison.Ordinal))
                Exceptions++;
            if (_first.Count < 5)
            {
                int nl = message.IndexOf('\n');
                _first.Add(nl < 0 ? message : message[..nl]);
            }
        }
    }
}
