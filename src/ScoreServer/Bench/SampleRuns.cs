using System.Numerics;
using System.Text;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.RedLight;
using Brunela.Game.Scenes;
using Brunela.Game.Spiders;

namespace Brunela.ScoreServer.Bench;

/// <summary>A recorded session and the score it reached on its board.</summary>
public sealed record SampleRun(string Board, long Score, byte[] Session, int Frames);

/// <summary>What a test puts around a sample's world: its own social service, and a writer the recording also goes through.</summary>
public sealed record SampleHooks(Func<ISocialService, IKeyValueStore, ISocialService>? Social = null, Func<TextWriter, TextWriter>? Output = null);

/// <summary>
/// Real sessions for the benchmarks and the tests: a headless world recorded as the game records
/// one, played through input only (keys and pointer taps, never a call into the game), by a
/// scripted player. The same seed gives the same session.
/// </summary>
public static class SampleRuns
{
    private static SceneRegistry Scenes()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        return scenes;
    }

    private sealed class Recorded(HeadlessHost host, SessionRecorder recorder, StringWriter text, TextWriter output)
    {
        public HeadlessHost Host { get; } = host;
        public World World => Host.World;
        public int Frames => recorder.Frames;

        public byte[] Finish()
        {
            recorder.Finish();
            if (output != text) output.Dispose();
            return Encoding.ASCII.GetBytes(text.ToString());
        }
    }

    private static Recorded Start(string scene, ulong seed, Action<IKeyValueStore>? store, SampleHooks? hooks)
    {
        var services = SessionServices.InMemory();
        store?.Invoke(services.Store);
        var text = new StringWriter { NewLine = "\n" };
        var output = hooks?.Output?.Invoke(text) ?? text;
        if (hooks?.Social is { } social) services.Social = new HandoverSocialService(social(((HandoverSocialService)services.Social!).Inner, services.Store));
        var host = new HeadlessHost(seed: seed, frameTime: 1f / 60f, scenes: Scenes(), services: services);
        var recorder = new SessionRecorder(output);
        recorder.Begin(host.World, scene);
        host.Load(scene);
        host.Step();
        return new Recorded(host, recorder, text, output);
    }

    /// <summary>
    /// The red-light round for <paramref name="seconds"/> of play: a careful player who runs while
    /// the doll looks away, stops while it turns toward the field, and goes on to the next level.
    /// The score is the best points total it reached.
    /// </summary>
    public static SampleRun RedLight(ulong seed, float seconds, Action<IKeyValueStore>? store = null, SampleHooks? hooks = null)
    {
        var r = Start(GameScenes.RedLight, seed, store, hooks);
        var host = r.Host;
        var doll = r.World.Find("Dolly")!.Get<dolly>()!;
        var runner = r.World.Find("jugador")!.Get<jugador>()!;
        host.PressKey(Key.Enter);
        int best = 0;
        int frames = (int)(seconds * 60f);
        while (r.Frames < frames)
        {
            best = Math.Max(best, doll.Puntos);
            if (runner.Ganador || runner.Muerto)
            {
                // The level-complete or final panel comes a few seconds later; Enter goes on.
                if (r.World.FindIncludingInactive("PanelNivel") is { ActiveSelf: true } || r.World.FindIncludingInactive("PanelFinal") is { ActiveSelf: true })
                    host.PressKey(Key.Enter);
                else host.Step();
                continue;
            }
            bool watched = doll.sentido == dolly.TurningToward || doll.sentido == dolly.FacingField;
            if (watched && runner.Corriendo) host.PressKey(Key.Down);
            else if (!watched && !runner.Corriendo && !runner.Naciendo) host.PressKey(Key.Up);
            else host.Step();
        }
        best = Math.Max(best, doll.Puntos);
        return new SampleRun(ScoreProtocol.RedLightBoard, best, r.Finish(), r.Frames);
    }

    /// <summary>
    /// Spider squash: a player who taps the spiders within reach for <paramref name="seconds"/>
    /// (a bomb when the floor fills, on past each level-up, a video for more lives), then taps
    /// walkers until the lives run out and declines the last offer, so the game reports its score.
    /// </summary>
    public static SampleRun Spiders(ulong seed, float seconds, Action<IKeyValueStore>? store = null, SampleHooks? hooks = null)
    {
        var r = Start(GameScenes.Spiders, seed, store, hooks);
        var host = r.Host;
        var w = r.World;
        var gm = w.Find("GameManager")!;
        var m = gm.Require<manager>();
        var hud = gm.Require<SpiderControls>().Hud;
        var camera = w.Render.ActiveCamera!;
        var found = new List<SceneObject>();

        void Tap(Vector2 at)
        {
            host.PointerDown(at);
            host.Step();
            host.PointerUp();
            host.Step();
        }

        bool Aim(SceneObject o, float reach, out Vector2 at)
        {
            at = default;
            var col = o.Get<Collider>();
            if (col == null || !col.Enabled) return false;
            var centre = o.Placement.TransformPoint(col.Center);
            if (!camera.WorldToScreen(centre, w.ScreenWidth, w.ScreenHeight, out at)) return false;
            if (at.Y >= w.ScreenHeight * 0.85f || at.Y < 0f || at.X < 0f || at.X > w.ScreenWidth) return false;
            return w.Physics.RaycastFromCamera(camera, at, reach, out var hit) && hit.Object == o;
        }

        // Sign-in answers come from another thread: wait for it (at most 10 s) before playing.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!m.Logueado && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            host.Step();
        }
        if (!m.Logueado) throw new InvalidOperationException("the sign-in never answered");
        // Play, once the menu's panel takes the key (it animates in first): at most 10 s of tries.
        for (int i = 0; i < 20 && m.Final; i++)
        {
            host.PressKey(Key.Enter);
            if (m.Final) host.Steps(28);
        }
        if (m.Final) throw new InvalidOperationException("spider squash never started");
        int playFrames = (int)(seconds * 60f), limit = playFrames + 60 * 240;
        while (!m.Final && r.Frames < limit)
        {
            bool ending = r.Frames >= playFrames;
            if (hud.PanelNivelUp.Owner.ActiveSelf && w.Time.TimeScale == 0f) { host.PressKey(Key.Enter); continue; }
            if (hud.PanelMasVidas.Owner.ActiveSelf) { host.PressKey(ending ? Key.N : Key.Enter); continue; }
            if (ending)
            {
                // Lives are lost by pressing on a walker.
                SceneObject? walker = null;
                foreach (var o in w.Objects)
                    if (!o.IsRemoved && o.Get<animacorrupto>() != null && Aim(o, 200f, out _)) { walker = o; break; }
                if (walker != null && Aim(walker, 200f, out var on)) Tap(on);
                else host.Step();
                continue;
            }
            found.Clear();
            w.FindAllWithTag(SceneNames.SpiderTag, found);
            int alive = 0;
            SceneObject? target = null;
            float targetX = float.MaxValue, reachOf = 0f;
            foreach (var o in found)
            {
                bool small = o.Get<animaspider>() is { Muerta: false };
                bool big = o.Get<spidergordo>() is { Muerta: false } || o.Get<spidergordojefe>() is { Muerta: false };
                if (!small && !big) continue;
                alive++;
                float reach = small ? 120f : 48f;
                if (o.Placement.Position.X < targetX && Aim(o, reach, out _))
                {
                    target = o;
                    targetX = o.Placement.Position.X;
                    reachOf = reach;
                }
            }
            if (alive >= 5 && m.Bombas > 0) host.PressKey(Key.Space);
            else if (target != null && Aim(target, reachOf, out var at)) Tap(at);
            else host.Step();
        }
        // The report's answer arrives a few frames later.
        host.Steps(30);
        return new SampleRun(ScoreProtocol.SpiderBoard, m.puntos, r.Finish(), r.Frames);
    }
}
