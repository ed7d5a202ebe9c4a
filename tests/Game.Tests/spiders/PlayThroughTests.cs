using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Scenes;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

/// <summary>
/// The whole mode, headless, played by a simple player: it taps the spiders within reach (never
/// a walker on purpose), hammers the boss, throws a bomb when the floor fills up, goes on after
/// each level-up, and once it has seen enough it stops playing until the lives and continues run
/// out and it declines the last offer.
/// </summary>
public class PlayThroughTests
{
    private sealed class Run
    {
        public readonly HeadlessHost Host;
        public readonly manager M;
        public readonly SpiderControls Controls;
        public readonly Light Light;
        public readonly Camera Camera;
        public int Bosses, Bombs, Frames;
        public readonly List<(float Off, float On)> LightOuts = new();
        private float _offAt = -1f;
        private readonly HashSet<long> _bossesSeen = new(); // by number: a kept copy handed out again is a new boss

        public Run(ulong seed)
        {
            var scenes = new SceneRegistry();
            GameScenes.Register(scenes);
            Host = new HeadlessHost(seed: seed, frameTime: 1f / 30f, scenes: scenes);
            Host.Load(GameScenes.Spiders);
            Host.Step();
            var gm = Host.World.Find(SceneNames.SpiderManager)!;
            M = gm.Require<manager>();
            Controls = gm.Require<SpiderControls>();
            Light = M.Luz.Require<Light>();
            Camera = Host.World.Render.ActiveCamera!;
        }

        private World W => Host.World;

        /// <summary>One frame, then the checks that hold after every frame.</summary>
        public void Step()
        {
            Host.Step();
            Frames++;
            int counted = 0;
            foreach (var o in W.Objects)
            {
                if (o.IsRemoved) continue;
                if (o.Get<animaspider>() is { Muerta: false }) counted++;
                if (o.Get<spidergordo>() is { Muerta: false }) counted++;
                if (o.Get<spidergordojefe>() is { } boss)
                {
                    if (_bossesSeen.Add(o.Id)) Bosses++;
                    if (!boss.Muerta || boss.HasPendingTimer("MandaPuntos")) counted++;
                }
            }
            if (!M.Final) Assert.Equal(counted, M.NumSpider);

            if (!Light.Enabled && _offAt < 0f) _offAt = W.Time.ClockTime;
            if (Light.Enabled && _offAt >= 0f)
            {
                LightOuts.Add((_offAt, W.Time.ClockTime));
                _offAt = -1f;
            }
        }

        public void Tap(Vector2 at)
        {
            Host.PointerDown(at);
            Step();
            Host.PointerUp();
            Step();
        }

        /// <summary>The screen point of a creature the pointer's ray would hit first within <paramref name="reach"/>, if any.</summary>
        public bool Aim(SceneObject o, float reach, out Vector2 at) => CreatureAim.Aim(W, Camera, o, reach, out at);

        /// <summary>Plays one move: a tap on the most urgent target, a bomb, or a frame of waiting.</summary>
        public void Play()
        {
            var list = new List<SceneObject>();
            W.FindAllWithTag(SceneNames.SpiderTag, list);
            int alive = 0;
            SceneObject? best = null;
            float bestX = float.MaxValue;
            float reachOf = 0f;
            foreach (var o in list)
            {
                bool small = o.Get<animaspider>() is { Muerta: false };
                bool big = o.Get<spidergordo>() is { Muerta: false } || o.Get<spidergordojefe>() is { Muerta: false };
                if (!small && !big) continue;
                alive++;
                float reach = small ? 120f : 48f;
                if (o.Placement.Position.X < bestX && Aim(o, reach, out _))
                {
                    best = o;
                    bestX = o.Placement.Position.X;
                    reachOf = reach;
                }
            }
            if (alive >= 5 && M.Bombas > 0)
            {
                M.LanzaBomba();
                Bombs++;
                Step();
                return;
            }
            if (best != null && Aim(best, reachOf, out var at)) Tap(at);
            else Step();
        }

        /// <summary>Goes on past a level-up once it has frozen the game, as the panel's control does.</summary>
        public bool HandlePanels(bool declineContinues)
        {
            var hud = Controls.Hud;
            if (hud.PanelNivelUp.Owner.ActiveSelf && W.Time.TimeScale == 0f)
            {
                M.Contiunua();
                return true;
            }
            if (hud.PanelMasVidas.Owner.ActiveSelf)
            {
                if (declineContinues) M.Noquieromasvidas();
                else Controls.AceptaVidas();
                return true;
            }
            return false;
        }
    }

    [Fact]
    public void Creatures_left_by_a_game_ended_from_home_do_not_report_into_the_next()
    {
        var run = new Run(seed: 8);
        var m = run.M;
        var w = run.Host.World;
        run.Controls.Reinicia();
        List<SceneObject> Creatures() => w.Objects.Where(o => !o.IsRemoved && o.Parent == null &&
            (o.Get<animaspider>() != null || o.Get<spidergordo>() != null || o.Get<animacorrupto>() != null || o.Get<animacoche>() != null)).ToList();
        var left = Creatures();
        // Gone, or handed out again as a new creature of the next game (a kept copy gets a new number).
        static bool Gone((SceneObject O, long Id) c) => c.O.IsDestroyed || c.O.Id != c.Id;
        while (run.Frames < 30 * 60 && !(left.Count(o => o.Tag == SceneNames.SpiderTag) >= 2 && left.Any(o => o.Get<animacorrupto>() != null)))
        {
            run.Step(); // until spiders and a walker are on the floor
            left = Creatures();
        }
        Assert.True(run.Frames < 30 * 60, "the floor never filled");
        var numbered = left.Select(o => (o, o.Id)).ToList();

        m.BotonHome();
        for (int i = 0; i < 30; i++) run.Step(); // they go on crossing; what they report is ignored
        Assert.True(m.Final);
        run.Controls.Reinicia();
        run.Step();
        Assert.All(numbered, c => Assert.True(Gone(c), $"{c.o.Name} is still on the floor"));

        // Eight seconds of the new game, hands off: its own spiders come after 3 s and need 10 s
        // to escape, so nothing may have escaped or cost a life; the count is checked each frame.
        int start = run.Frames;
        while (run.Frames < start + 30 * 8) run.Step();
        Assert.Equal(0, m.ContaEscapes);
        Assert.Equal(0, m.puntos);
        Assert.Equal(3, m.Vidas);
        Assert.True(m.NumSpider > 0);
    }

    [Fact]
    public void Several_levels_with_their_bosses_a_light_out_and_a_game_over_and_the_count_never_drifts()
    {
        var run = new Run(seed: 21);
        run.Controls.Reinicia();
        var m = run.M;
        int bossesDown = 0;
        int lastLevel = 1;
        int maxFrames = 30 * 60 * 30; // half an hour of play at most
        while (m.nivel < 4 && run.Frames < maxFrames)
        {
            if (run.HandlePanels(declineContinues: false)) { run.Step(); continue; }
            run.Play();
            if (m.nivel > lastLevel)
            {
                bossesDown++; // a level completes on its boss's points
                lastLevel = m.nivel;
            }
        }
        Assert.Equal(4, m.nivel);
        Assert.Equal(3, bossesDown);
        Assert.Equal(3, run.Bosses);
        Assert.False(m.Final);
        Assert.True(run.LightOuts.Count > 0, "no white spider was squashed");
        var (off, on) = run.LightOuts[0];
        Assert.InRange(on - off, 4.99f, 10.1f); // five seconds each, longer when two overlap
        Assert.True(m.Bombas >= 0);

        // Now the player looks away: escapes cost lives, then continues run out.
        while (!m.Final && run.Frames < maxFrames)
        {
            if (!run.HandlePanels(declineContinues: true)) run.Step();
        }
        Assert.True(m.Final);
        Assert.Equal(m.puntos, run.Host.Store.GetInt(manager.PuntosKey, -1));
        Assert.True(run.Light.Enabled);
    }
}
