namespace Brunela.Engine.Hosting;

/// <summary>
/// Plays a <see cref="SessionFile"/> back into a world made for it (<see cref="CreateWorld"/>: the
/// same seed, window size, store contents; live answers off), one frame at a time: each frame's
/// input set exactly as recorded, its platform answers handed over at their frame, then the frame
/// stepped with its recorded real time, cut at the recording world's clamp, and the world's hash
/// compared with the recorded one; it stops at the first frame that differs or in which game code
/// threw. Frame 0 is
/// the scene just built. A host that draws calls <see cref="Load"/> and <see cref="Next"/> itself;
/// <see cref="SessionReplayer.Run"/> runs it all headless.
/// </summary>
public sealed class SessionPlayer
{
    private readonly SessionFile _file;

    public SessionPlayer(SessionFile file, World world)
    {
        _file = file;
        World = world;
        world.Answers.Replaying = true;
    }

    /// <summary>A world as the recorded one started: seed, window size, the player's settings from the store, the characters the UI drew, the long-frame clamp, services (live answers are switched off by the player).</summary>
    public static World CreateWorld(SessionFile file, SceneRegistry scenes, Services services)
    {
        if (!scenes.Contains(file.Scene))
            throw new SessionFileException($"the session starts in scene \"{file.Scene}\", which this build does not have");
        var world = new World(new WorldOptions
        {
            Seed = file.Seed,
            Services = services,
            Scenes = scenes,
            ScreenWidth = file.Width,
            ScreenHeight = file.Height,
        });
        // The app reads the player's settings from its store before the session starts: so does the replay, from the recorded store.
        world.Shared<AppSettings>().Load(services.Store, world.Log);
        if (file.Glyphs != null) world.Ui.Glyphs = file.Glyphs;
        if (file.Clamp is float clamp) world.Time.MaxFrameTime = clamp;
        return world;
    }

    public World World { get; }
    public SessionFile File => _file;

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }
    public bool Done => Frame >= _file.Frames.Count || FirstDifferentFrame != null || ThrewAtFrame != null;

    public int? FirstDifferentFrame { get; private set; }
    public ulong ExpectedHash { get; private set; }
    public ulong ActualHash { get; private set; }

    /// <summary>The first frame in which game code threw (0: while the scene was built), and what it threw; the replay stops there.</summary>
    public int? ThrewAtFrame { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>Most characters of a failure's description kept for the report.</summary>
    public const int MaxFailureLength = 400;

    /// <summary>Builds the recorded scene; false if it does not come out as recorded.</summary>
    public bool Load()
    {
        // Again here: a host that draws the replay sets its own clamp when it takes the world.
        if (_file.Clamp is float clamp) World.Time.MaxFrameTime = clamp;
        var answers = World.Answers;
        foreach (var e in _file.LoadAnswers) answers.Supply(e.AnswerKind!, e.Payload!);
        World.LoadScene(_file.Scene);
        answers.ClearSupplied();
        return Check(0, _file.LoadedHash) & NoneThrew(0);
    }

    /// <summary>Plays the next frame; false if it does not end as recorded (or there is none).</summary>
    public bool Next()
    {
        if (Done) return false;
        var frame = _file.Frames[Frame];
        var input = World.Input;
        var answers = World.Answers;
        for (int i = 0; i < frame.EventCount; i++)
        {
            var e = _file.Events[frame.FirstEvent + i];
            switch (e.Kind)
            {
                case SessionEventKind.Pointer: input.SetPointer(new System.Numerics.Vector2(e.X, e.Y), e.Held); break;
                case SessionEventKind.Key: input.SetKeyState((Key)e.Number, e.Held, e.Pressed, e.Released); break;
                case SessionEventKind.Typed: input.Type(e.Number); break;
                case SessionEventKind.Screen: World.ScreenWidth = e.Number; World.ScreenHeight = e.Other; break;
                case SessionEventKind.Answer: answers.Inject(e.AnswerKind!, e.Payload!); break;
                case SessionEventKind.Asked: answers.Supply(e.AnswerKind!, e.Payload!); break;
            }
        }
        World.Step(frame.Time);
        answers.ClearSupplied();
        Frame++;
        return Check(Frame, frame.Hash) & NoneThrew(Frame);
    }

    /// <summary>How the replay stands now.</summary>
    public ReplayResult Result() =>
        new(Frame, _file.Frames.Count, StateHash.Of(World), _file.EndHash, FirstDifferentFrame, ExpectedHash, ActualHash,
            World.Log is HeadlessLog log ? log.Lines.Count(l => l.Level == LogLevel.Error) : 0, ThrewAtFrame, Failure);

    /// <summary>
    /// False if game code threw in this frame: the world logged it and went on, but a session in
    /// which game code fails is not one to trust, whether or not the hashes agree.
    /// </summary>
    private bool NoneThrew(int frame)
    {
        if (World.CodeFailures == 0) return true;
        if (ThrewAtFrame != null) return false;
        ThrewAtFrame = frame;
        string what = World.FirstCodeFailure ?? "game code failed";
        Failure = what.Length <= MaxFailureLength ? what : what[..MaxFailureLength] + "...";
        return false;
    }

    private bool Check(int frame, ulong expected)
    {
        ulong hash = StateHash.Of(World);
        if (hash == expected) return true;
        FirstDifferentFrame = frame;
        ExpectedHash = expected;
        ActualHash = hash;
        return false;
    }
}
