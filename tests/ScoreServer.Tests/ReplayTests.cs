using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brunela.Engine;
using Brunela.Game.Scenes;
using Brunela.ScoreServer.Bench;
using Brunela.ScoreServer.Runs;
using Brunela.ScoreServer.Tests.Fixtures;
using Xunit;

namespace Brunela.ScoreServer.Tests;

/// <summary>Replays as a verifier's worker runs them: one after another, on content built once.</summary>
public sealed class ReplayTests
{
    [Fact]
    public void Runs_replayed_one_after_another_on_one_workspace_verify_alike_and_leave_its_content_as_it_was_made()
    {
        var workspace = new ReplayWorkspace();
        var seen = new Dictionary<object, ulong>(ReferenceEqualityComparer.Instance);
        foreach (var run in new[] { Samples.RedLight, Samples.Spiders, Samples.RedLight, Samples.Spiders })
        {
            var file = SessionFile.Parse(run.Session);
            var scenes = new SceneRegistry();
            GameScenes.Register(scenes);
            var world = SessionPlayer.CreateWorld(file, scenes, SessionReplayer.ReplayServices(file));
            workspace.Content.LendTo(world);
            var player = new SessionPlayer(file, world);
            Assert.True(player.Load());
            // What earlier worlds built is as they left it, and the scene's build changed none of it.
            AssertUnchanged(seen, workspace);
            while (player.Next()) { }
            Assert.Equal(file.Frames.Count, player.Frame);
            Assert.Null(player.FirstDifferentFrame);
            AssertUnchanged(seen, workspace);

            // And the verifier's verdict is the same on that workspace as on content of its own.
            var shared = RunReplay.Run(file, int.MaxValue, TimeSpan.FromMinutes(1), workspace);
            var alone = RunReplay.Run(file, int.MaxValue, TimeSpan.FromMinutes(1));
            Assert.True(shared.Matched, shared.Problem);
            Assert.Equal(alone.Scores, shared.Scores);
            Assert.Equal(run.Score, shared.Scores[run.Board]);
        }
        Assert.True(seen.Count > 100, $"only {seen.Count} assets looked at");
    }

    /// <summary>Every asset the content held before still hashes as it did; new ones are noted (the holders fill up as assets are made).</summary>
    private static void AssertUnchanged(Dictionary<object, ulong> seen, ReplayWorkspace workspace)
    {
        foreach (var (asset, hash) in ContentFingerprint.Of(workspace.Content))
        {
            if (asset is not (Material or Texture or Sprite or SoundClip or Clip or Curve)) continue;
            if (seen.TryGetValue(asset, out ulong before)) Assert.True(before == hash, $"{asset.GetType().Name} \"{(asset as Material)?.Name ?? (asset as Texture)?.Name}\" changed");
            else seen[asset] = hash;
        }
    }

    [Fact]
    public void A_run_in_which_game_code_threw_is_refused_though_every_hash_matches()
    {
        var scenes = new SceneRegistry();
        scenes.Register("failing", w => w.CreateObject("player").Add(new ScoresThenFails()));
        var services = SessionServices.InMemory();
        var host = new HeadlessHost(seed: 2, scenes: scenes, services: services, rethrowErrors: false);
        var text = new StringWriter { NewLine = "\n" };
        var recorder = new SessionRecorder(text);
        recorder.Begin(host.World, "failing");
        host.Load("failing");
        host.Steps(6);
        recorder.Finish();
        var file = SessionFile.Parse(System.Text.Encoding.ASCII.GetBytes(text.ToString()));

        var verdict = RunReplay.Run(file, scenes, int.MaxValue, TimeSpan.FromMinutes(1));
        Assert.False(verdict.Matched);
        Assert.Equal("the game failed while replaying frame 4", verdict.Problem);
        Assert.Equal(120, verdict.Scores[ScoreProtocol.SpiderBoard]); // it had reported its score before
    }

    /// <summary>Reports a score at its second frame and throws at its fourth.</summary>
    private sealed class ScoresThenFails : Behaviour
    {
        private int _frames;

        protected override void EveryFrame()
        {
            if (++_frames == 2) World.Services.Social!.ReportScore(120, ScoreProtocol.SpiderBoard, _ => { });
            if (_frames == 4) throw new InvalidOperationException("broken");
        }
    }

    /// <summary>
    /// A hash of each object reachable from the content holders (materials, textures and their
    /// pixels, sprites, sounds and their samples, clips and their keys): every field, arrays of
    /// values with it, the other objects it refers to by their identity.
    /// </summary>
    private static class ContentFingerprint
    {
        public static Dictionary<object, ulong> Of(object root)
        {
            var hashes = new Dictionary<object, ulong>(ReferenceEqualityComparer.Instance);
            var pending = new Stack<object>();
            pending.Push(root);
            while (pending.Count > 0)
            {
                var o = pending.Pop();
                if (hashes.ContainsKey(o)) continue;
                var h = new HashCode();
                Add(ref h, o, o.GetType(), pending);
                hashes[o] = (ulong)(uint)h.ToHashCode();
            }
            hashes.Remove(root);
            return hashes;
        }

        private static void Add(ref HashCode h, object? value, Type type, Stack<object> pending)
        {
            switch (value)
            {
                case null: h.Add(0); return;
                case string s: h.Add(s); return;
                case Task or Delegate: return; // background work of the content, not content
                case float[] f: h.AddBytes(MemoryMarshal.AsBytes(f.AsSpan())); return;
                case Color32[] c: h.AddBytes(MemoryMarshal.AsBytes(c.AsSpan())); return;
            }
            if (type.IsPrimitive || type.IsEnum) { h.Add(value); return; }
            if (value is Array array)
            {
                h.Add(array.Length);
                foreach (var item in array) AddField(ref h, item, type.GetElementType()!, pending);
                return;
            }
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    AddField(ref h, f.GetValue(value), f.FieldType, pending);
        }

        private static void AddField(ref HashCode h, object? value, Type declared, Stack<object> pending)
        {
            if (value == null || value is string or Task or Delegate || value.GetType().IsValueType || value.GetType().GetElementType() is { IsValueType: true })
            {
                Add(ref h, value, value?.GetType() ?? declared, pending);
                return;
            }
            // Another object: by its identity here, its own fields in its own entry.
            h.Add(RuntimeHelpers.GetHashCode(value));
            pending.Push(value);
        }
    }
}
