namespace Brunela.Engine;

/// <summary>How a replay ended.</summary>
public sealed record ReplayResult(int FramesReplayed, int FramesRecorded, ulong EndHash, ulong RecordedEndHash,
    int? FirstDifferentFrame, ulong ExpectedHash, ulong ActualHash, int Errors)
{
    public bool Matched => FirstDifferentFrame == null;
}

/// <summary>
/// Plays a <see cref="SessionFile"/> back into a new world: the same seed, window size, store
/// contents and scene; each frame's input set exactly as recorded, its platform answers handed over
/// at their frame (live answers are off), then the frame stepped with its recorded time and the
/// world's hash compared with the recorded one. Stops at the first frame that differs (frame 0 is
/// the scene just built).
/// </summary>
public static class SessionReplayer
{
    /// <summary>In-memory services whose web client and URL opener go through the platform answers, as the recorded ones did.</summary>
    public static Services ReplayServices(SessionFile file)
    {
        var services = SessionServices.InMemory();
        var store = services.Store;
        foreach (var (k, v) in file.StoreInts) store.SetInt(k, v);
        foreach (var (k, v) in file.StoreStrings) store.SetString(k, v);
        return services;
    }

    public static ReplayResult Run(SessionFile file, SceneRegistry scenes, Services? services = null)
    {
        if (!scenes.Contains(file.Scene))
            throw new SessionFileException($"the session starts in scene \"{file.Scene}\", which this build does not have");
        services ??= ReplayServices(file);
        var world = new World(new WorldOptions
        {
            Seed = file.Seed,
            Services = services,
            Scenes = scenes,
            ScreenWidth = file.Width,
            ScreenHeight = file.Height,
        });
        world.Answers.Replaying = true;

        foreach (var e in file.LoadAnswers) world.Answers.Supply(e.AnswerKind!, e.Payload!);
        world.LoadScene(file.Scene);
        world.Answers.ClearSupplied();
        ulong hash = StateHash.Of(world);
        if (hash != file.LoadedHash) return Result(file, world, 0, 0, file.LoadedHash, hash);

        var input = world.Input;
        for (int f = 0; f < file.Frames.Count; f++)
        {
            var frame = file.Frames[f];
            for (int i = 0; i < frame.EventCount; i++)
            {
                var e = file.Events[frame.FirstEvent + i];
                switch (e.Kind)
                {
                    case SessionEventKind.Pointer: input.SetPointer(new System.Numerics.Vector2(e.X, e.Y), e.Held); break;
                    case SessionEventKind.Key: input.SetKeyState((Key)e.Number, e.Held, e.Pressed, e.Released); break;
                    case SessionEventKind.Typed: input.Type(e.Number); break;
                    case SessionEventKind.Screen: world.ScreenWidth = e.Number; world.ScreenHeight = e.Other; break;
                    case SessionEventKind.Answer: world.Answers.Inject(e.AnswerKind!, e.Payload!); break;
                    case SessionEventKind.Asked: world.Answers.Supply(e.AnswerKind!, e.Payload!); break;
                }
            }
            world.Step(frame.Time);
            world.Answers.ClearSupplied();
            hash = StateHash.Of(world);
            if (hash != frame.Hash) return Result(file, world, f + 1, f + 1, frame.Hash, hash);
        }
        return Result(file, world, file.Frames.Count, null, 0, 0);
    }

    private static ReplayResult Result(SessionFile file, World world, int replayed, int? differs, ulong expected, ulong actual) =>
        new(replayed, file.Frames.Count, StateHash.Of(world), file.EndHash, differs, expected, actual,
            world.Log is MemoryLog log ? log.Lines.Count(l => l.Level == LogLevel.Error) : 0);
}

/// <summary>Services for sessions that can be recorded and replayed.</summary>
public static class SessionServices
{
    /// <summary>In-memory doubles, with the web client and the URL opener behind the platform answers.</summary>
    public static Services InMemory()
    {
        var services = Services.InMemory();
        services.Web = new HandoverWebClient(services.Web);
        services.Urls = new HandoverUrlOpener(services.Urls);
        services.Clock = new HandoverWallClock(services.Clock);
        return services;
    }
}
