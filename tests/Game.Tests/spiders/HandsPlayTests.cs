using System.Globalization;
using System.Numerics;
using System.Text;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Scenes;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

/// <summary>
/// Spider squash played without a mouse: a simple player steers the cursor onto the creatures with
/// the arrow keys (or a pad's stick), squashes with the squash key (or the pad's trigger), hammers
/// the boss, throws bombs and goes on past the level-up, all through the hands' input and the
/// player's bindings, as the desktop reads a keyboard and a pad. The pointer is never touched.
/// What the hands did is also written as the desktop's key and pad scripts (<c>--press</c>,
/// <c>--pad</c>) when BRUNELA_SCRIPT_DIR names a folder, so the same game can be played in a window.
/// </summary>
public class HandsPlayTests
{
    /// <summary>The inputs a player's hands hold each frame, noted as timed holds.</summary>
    private sealed class HoldLog
    {
        private readonly Dictionary<string, int> _since = new();
        private readonly List<(int From, int To, string Name)> _holds = new();

        /// <summary>Frame <paramref name="frame"/> (1 for the first step after loading) holds exactly <paramref name="names"/>.</summary>
        public void Frame(int frame, IReadOnlyCollection<string> names)
        {
            foreach (var (name, from) in _since.ToList())
                if (!names.Contains(name))
                {
                    _holds.Add((from, frame, name));
                    _since.Remove(name);
                }
            foreach (var name in names) _since.TryAdd(name, frame);
        }

        /// <summary>"T:NAME/D,...": each hold from the middle of the frame before it began to the middle of the one before it ended.</summary>
        public string Script(int lastFrame)
        {
            foreach (var (name, from) in _since) _holds.Add((from, lastFrame + 1, name));
            _since.Clear();
            var sb = new StringBuilder();
            foreach (var (from, to, name) in _holds.OrderBy(h => h.From))
            {
                if (sb.Length > 0) sb.Append(',');
                sb.Append(string.Create(CultureInfo.InvariantCulture, $"{(from - 0.5) / 60:0.0000}:{name}/{(to - from) / 60.0:0.0000}"));
            }
            return sb.ToString();
        }
    }

    private sealed class Player
    {
        public readonly HeadlessHost Host;
        public readonly manager M;
        public readonly SpiderControls Controls;
        private readonly Camera _camera;
        private readonly bool _pad;
        public readonly HoldLog Log = new();
        public int Frames;
        private int _squashFrames, _confirmFrames, _bombFrames;
        private string? _stick;

        public Player(ulong seed, bool pad, SessionRecorder? recorder = null)
        {
            _pad = pad;
            var scenes = new SceneRegistry();
            GameScenes.Register(scenes);
            Host = new HeadlessHost(seed: seed, frameTime: 1f / 60f, scenes: scenes);
            recorder?.Begin(Host.World, GameScenes.Spiders);
            Host.Load(GameScenes.Spiders);
            var gm = Host.World.Find(SceneNames.SpiderManager)!;
            M = gm.Require<manager>();
            Controls = gm.Require<SpiderControls>();
            _camera = Host.World.Render.ActiveCamera!;
        }

        private World W => Host.World;
        private PointerCursor Cursor => Host.Router.Cursor;

        /// <summary>A creature worth pressing: its screen point when the ray from there hits it first within reach.</summary>
        private bool Aim(SceneObject o, float reach, out Vector2 at) => CreatureAim.Aim(W, _camera, o, reach, out at);

        /// <summary>True when a press at the cursor would land on a creature to squash (never a walker).</summary>
        private bool OnTarget(out float reach)
        {
            reach = 0f;
            if (!Cursor.Active) return false;
            foreach (float r in (ReadOnlySpan<float>)[48f, 120f])
            {
                if (!W.Physics.RaycastFromCamera(_camera, Cursor.Position, r, out var hit) || hit.Object.Tag != SceneNames.SpiderTag) continue;
                var o = hit.Object;
                bool small = o.Get<animaspider>() is { Muerta: false };
                bool big = o.Get<spidergordo>() is { Muerta: false } || o.Get<spidergordojefe>() is { Muerta: false };
                if (small || (big && r <= 48f))
                {
                    reach = r;
                    return true;
                }
            }
            return false;
        }

        /// <summary>Decides this frame's hands, then steps; <paramref name="squashKey"/> is the key bound to squash.</summary>
        public void Play(Key squashKey = Key.Z)
        {
            var hold = new List<string>();
            var hud = Controls.Hud;
            bool panel = hud.PanelNivelUp.Owner.ActiveSelf || hud.PanelGameover.Owner.ActiveSelf || hud.PanelMasVidas.Owner.ActiveSelf;
            if (panel)
            {
                // Confirm (Play, Continue, Go on): pressed for a frame, then let go for a few.
                if (_confirmFrames++ % 8 == 0) hold.Add(_pad ? "A" : "Enter");
            }
            else
            {
                _confirmFrames = 0;
                Vector2? target = null;
                float bestX = float.MaxValue;
                int alive = 0;
                var list = new List<SceneObject>();
                W.FindAllWithTag(SceneNames.SpiderTag, list);
                foreach (var o in list)
                {
                    bool small = o.Get<animaspider>() is { Muerta: false };
                    bool big = o.Get<spidergordo>() is { Muerta: false } || o.Get<spidergordojefe>() is { Muerta: false };
                    if (!small && !big) continue;
                    alive++;
                    if (o.Placement.Position.X < bestX && Aim(o, small ? 120f : 48f, out var at))
                    {
                        bestX = o.Placement.Position.X;
                        target = at;
                    }
                }
                if (alive >= 5 && M.Bombas > 0 && _bombFrames++ % 10 == 0) hold.Add(_pad ? "RB" : "Space");
                // Squash: a press of one frame, then one frame let go, while the cursor is on a creature.
                if (_squashFrames > 0) _squashFrames = 0;
                else if (OnTarget(out _))
                {
                    _squashFrames = 1;
                    hold.Add(_pad ? "RT" : squashKey.ToString());
                }
                if (target is { } t) Steer(t, hold);
            }
            Apply(hold);
            Frames++;
            Log.Frame(Frames, _stick != null ? [.. hold, _stick] : hold);
            Host.Step();
        }

        private void Steer(Vector2 target, List<string> hold)
        {
            // Before the cursor shows it starts where the pointer was (the screen's middle).
            var from = Cursor.Active ? Cursor.Position : new Vector2(W.ScreenWidth * 0.5f, W.ScreenHeight * 0.5f);
            var d = target - from;
            if (_pad)
            {
                // The stick pushed toward the target, gently when it is near; steps of a tenth, as a script writes them.
                float length = d.Length();
                if (length < 3f) return;
                var push = d / length * Math.Clamp(0.3f + length / 120f, 0.3f, 1f);
                _stick = string.Create(CultureInfo.InvariantCulture, $"stick@{MathF.Round(push.X, 1):0.0}x{MathF.Round(push.Y, 1):0.0}");
                return;
            }
            if (d.X > 4f) hold.Add("Right");
            else if (d.X < -4f) hold.Add("Left");
            if (d.Y > 4f) hold.Add("Up");
            else if (d.Y < -4f) hold.Add("Down");
        }

        private readonly HashSet<string> _before = new();

        private void Apply(List<string> hold)
        {
            var hands = Host.Hands;
            if (_pad)
            {
                Array.Clear(hands.PadHeld);
                foreach (var name in hold) hands.PadHeld[(int)Enum.Parse<PadButton>(name == "RT" ? "RightTrigger" : name == "RB" ? "RightBumper" : name)] = true;
                hands.Stick = _stick == null ? Vector2.Zero : ParseStick(_stick);
                return;
            }
            foreach (var name in _before)
                if (!hold.Contains(name)) Host.LetGo(Enum.Parse<Key>(name));
            foreach (var name in hold)
                if (!_before.Contains(name)) Host.Hold(Enum.Parse<Key>(name));
            _before.Clear();
            foreach (var name in hold) _before.Add(name);
        }

        private static Vector2 ParseStick(string s)
        {
            var xy = s["stick@".Length..].Split('x');
            return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
        }

        public void ClearStick() => _stick = null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_is_played_to_a_level_up_by_keyboard_alone_or_by_pad_alone(bool pad)
    {
        var p = new Player(seed: 3, pad);
        int maxFrames = 60 * 60 * 4; // four minutes of play at most
        while (p.M.nivel < 2 && p.Frames < maxFrames)
        {
            p.ClearStick();
            p.Play();
        }
        Assert.Equal(2, p.M.nivel);
        int levelUp = p.Frames;
        Assert.True(p.M.puntos > 0);
        Assert.Equal(3, p.M.Vidas);

        // Past the level-up panel into the second level, still by hand.
        int more = p.Frames + 120;
        while (p.Frames < more) p.Play();
        Assert.False(p.Controls.Hud.PanelNivelUp.Owner.ActiveSelf);

        if (Environment.GetEnvironmentVariable("BRUNELA_SCRIPT_DIR") is { Length: > 0 } dir)
        {
            string name = pad ? "spiders-pad" : "spiders-keys";
            File.WriteAllText(Path.Combine(dir, name + ".txt"), p.Log.Script(p.Frames) + "\n");
            File.WriteAllText(Path.Combine(dir, name + ".frames"), $"level up at frame {levelUp}, script ends at frame {p.Frames}\n");
        }
    }

    [Fact]
    public void A_game_played_with_the_cursor_and_rebound_on_the_way_replays_frame_for_frame()
    {
        var text = new StringWriter { NewLine = "\n" };
        var recorder = new SessionRecorder(text);
        var p = new Player(seed: 5, pad: false, recorder);
        var bindings = p.Host.World.Shared<AppSettings>().Bindings;
        while (p.Frames < 60 * 40)
        {
            if (p.Frames == 60 * 20)
            {
                // Squash moves to X: pause, settings, controls, up to the last row, confirm, and the
                // desktop's answer with the key pressed; then back to the game.
                p.Play(); // lets go of what the player held
                foreach (var k in (Key[])[Key.P, Key.S, Key.C, Key.Up, Key.Enter]) p.Host.TapKey(k);
                Assert.Equal(GameAction.Squash, bindings.Capturing);
                p.Host.World.Answers.Post(InputBindings.AnswerKind, "key X");
                p.Host.Steps(2);
                foreach (var k in (Key[])[Key.Escape, Key.Escape, Key.Escape]) p.Host.TapKey(k);
                Assert.False(p.Controls.Hud.Paused.ActiveInHierarchy);
            }
            p.Play(p.Frames > 60 * 20 ? Key.X : Key.Z);
        }
        recorder.Finish();
        Assert.Equal([Key.X], bindings.Keys(GameAction.Squash));
        Assert.True(p.M.puntos > 0, "nothing was squashed");

        var file = SessionFile.Parse(Encoding.ASCII.GetBytes(text.ToString()));
        Assert.Contains(file.Events, e => e.Kind == SessionEventKind.Pointer && e.Held); // the cursor's presses
        Assert.Contains(file.Events, e => e.Kind == SessionEventKind.Answer && e.AnswerKind == InputBindings.AnswerKind);
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var result = SessionReplayer.Run(file, scenes);
        Assert.True(result.Matched, $"frame {result.FirstDifferentFrame} differs");
        Assert.Null(result.ThrewAtFrame);
    }
}
