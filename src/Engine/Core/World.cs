using System.Numerics;

namespace Brunela.Engine.Core;

/// <summary>
/// The running game: its objects, clock, random source, timers, routines, physics, input and
/// services. One frame (<see cref="Step"/>) runs, in this order:
/// <list type="number">
/// <item>time advances (unscaled frame time = min(real, maximum), frame time = unscaled × scale);</item>
/// <item>behaviours created or enabled since the last frame get <see cref="Behaviour.BeforeFirstFrame"/>, in creation order;</item>
/// <item>the pointer is routed to the UI: pointer down/up handlers and button clicks;</item>
/// <item>physics steps at its fixed interval: contacts and contacts that stay;</item>
/// <item>the every-frame step of every active, enabled, started behaviour, in creation order (while
/// <see cref="Paused"/>, only those that run while paused);</item>
/// <item>clip players and state animators advance;</item>
/// <item>named timers that are due fire; waiting routines resume;</item>
/// <item>platform answers are handed over (<see cref="PlatformAnswers"/>); work posted to the main-thread queue runs; due removals are carried out; a requested scene load happens.</item>
/// </list>
/// Objects spawned during a frame get their first step in the next frame.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<SceneObject> _removeQueue = new();
    private readonly List<(SceneObject Obj, double Due)> _delayedRemovals = new();
    private readonly Dictionary<SceneObject, Stack<KeptCopy>> _kept = new();
    private readonly List<KeptCopy> _keeping = new();
    private readonly Dictionary<Type, object> _shared = new();
    private readonly bool _rethrow;
    private long _nextId;
    private bool _inFrame;
    private string? _pendingScene;

    internal readonly List<ClipPlayer> ClipPlayers = new();
    internal readonly List<StateAnimator> StateAnimators = new();
    internal readonly List<Collider> Colliders = new();

    public World(WorldOptions options)
    {
        Services = options.Services ?? throw new ArgumentException("a world needs its services; a host without platform services passes Services.InMemory()", nameof(options));
        Scenes = options.Scenes ?? new SceneRegistry();
        Seed = options.Seed;
        Random = new RandomSource(options.Seed);
        Time = new GameTime(Services);
        Timers = new Timers(this);
        Routines = new Routines(this);
        Messages = new Messages(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Render = new RenderLists();
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        _rethrow = options.RethrowErrors;
        Answers = new PlatformAnswers(this);
        Answers.Attach(Services.Web);
        Answers.Attach(Services.Urls);
        Answers.Attach(Services.Clock);
        Answers.Attach(Services.Ads);
        Answers.Attach(Services.Social);
    }

    /// <summary>The seed the world's random source started from.</summary>
    public ulong Seed { get; }

    /// <summary>Where platform answers (web, focus, ads, social) reach the main thread, once a frame.</summary>
    public PlatformAnswers Answers { get; }

    /// <summary>Sees each frame begin and end (a session recorder or replayer).</summary>
    public IFrameWatcher? Watcher { get; set; }

    public Services Services { get; }
    public ILog Log => Services.Log;
    public IKeyValueStore Store => Services.Store;
    /// <summary>The date and time in UTC (<see cref="Time"/> is game time).</summary>
    public IWallClock Clock => Services.Clock;
    public SceneRegistry Scenes { get; }
    public RandomSource Random { get; }
    public GameTime Time { get; }
    public Timers Timers { get; }
    public Routines Routines { get; }
    public Messages Messages { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>What the renderer draws: kept up to date as components come and go.</summary>
    public RenderLists Render { get; }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>
    /// The player paused the game (<see cref="Pause"/>): time frozen, sounds paused, and only the
    /// behaviours that <see cref="Behaviour.RunsWhilePaused"/> (the UI's) get their every-frame step.
    /// </summary>
    public bool Paused { get; private set; }

    /// <summary>Name of the scene loaded last, or empty.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Every live object (templates excluded), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary><see cref="Objects"/> as the list itself, for the engine's loops over every object (no interface calls).</summary>
    internal List<SceneObject> ObjectList => _objects;

    internal long NextObjectId() => _nextId++;

    // ---- Objects --------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, false);
        _objects.Add(o);
        if (parent != null) o.SetParent(parent);
        return o;
    }

    /// <summary>A template: never stepped, drawn or found; <see cref="Spawn"/> copies it into the world.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, true);

    /// <summary>A child of a template (part of the template).</summary>
    public SceneObject CreateTemplatePart(string name, SceneObject templateParent)
    {
        var o = new SceneObject(this, name, true);
        templateParent.AddChildForClone(o);
        return o;
    }

    /// <summary>
    /// Removed or on its way out: its own removal, or a parent's, was asked for earlier in the frame.
    /// Queries skip such objects, as they are as good as gone.
    /// </summary>
    private static bool Gone(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.IsRemoved) return true;
        return false;
    }

    /// <summary>The first active object with this name (creation order), or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && o.ActiveInHierarchy && !Gone(o)) return o;
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also returns inactive objects.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && !Gone(o)) return o;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects tagged <paramref name="tag"/>, in creation order.</summary>
    public int FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy && !Gone(o)) results.Add(o);
        return results.Count;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy && !Gone(o)) return o;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every component of type <typeparamref name="T"/> on live objects.</summary>
    public int FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var o in _objects)
        {
            if ((!includeInactive && !o.ActiveInHierarchy) || Gone(o)) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t) results.Add(t);
        }
        return results.Count;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy || Gone(o)) continue;
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Copies a template (or any object) into the world, named after it with "(Clone)".</summary>
    public SceneObject Spawn(SceneObject template, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        SceneObject copy;
        if (!_kept.TryGetValue(template, out var kept))
        {
            copy = Cloner.Clone(this, template);
            copy.Name = template.Name + "(Clone)";
        }
        else
        {
            copy = kept.Count > 0 ? Cloner.Reuse(this, kept.Pop()) : Cloner.Clone(this, template, keep: true);
            copy.Name = copy.Kept!.CloneName();
        }
        if (parent != null) copy.SetParent(parent);
        copy.Placement.Position = position ?? template.Placement.Position;
        copy.Placement.Rotation = rotation ?? template.Placement.Rotation;
        ActivateNew(copy);
        return copy;
    }

    internal void RegisterCloned(SceneObject o) => _objects.Add(o);

    /// <summary>
    /// Copies of this template are kept when removed and handed out again by <see cref="Spawn"/>,
    /// reset to what a new copy would be, so spawning one allocates nothing once enough are kept.
    /// A copy that no longer has the shape it was made with (a part added, removed or moved to
    /// another parent, a component added or removed), or that went with a parent, is not kept.
    /// Until the next scene load.
    /// </summary>
    public void KeepCopies(SceneObject template)
    {
        if (!template.IsTemplate) throw new ArgumentException($"\"{template.Name}\" is not a template", nameof(template));
        if (!_kept.ContainsKey(template)) _kept.Add(template, new Stack<KeptCopy>());
    }

    /// <summary>Copies kept for <paramref name="template"/> and not handed out.</summary>
    public int KeptCopies(SceneObject template) => _kept.TryGetValue(template, out var kept) ? kept.Count : 0;

    /// <summary>Removes the object (and its children) at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Remove(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || obj.IsTemplate) return;
        if (delay > 0f && float.IsFinite(delay))
        {
            _delayedRemovals.Add((obj, Time.ClockTimeExact + delay));
            return;
        }
        if (obj.IsRemoved) return;
        obj.IsRemoved = true;
        _removeQueue.Add(obj);
        if (!_inFrame) ProcessRemovals();
    }

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.KeptAlive = true;
    }

    /// <summary>The world's one instance of a class-wide state holder, created at its load values on first use.</summary>
    public T Shared<T>() where T : class, new()
    {
        if (_shared.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _shared[typeof(T)] = created;
        return created;
    }

    /// <summary>
    /// Makes <paramref name="value"/> the world's <see cref="Shared{T}"/> instance, before anything
    /// asked for one: for a host that hands its worlds one holder of generated content, built once
    /// (the replays of a verifier). Only for holders that no world changes once they are built.
    /// </summary>
    public void UseShared<T>(T value) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!_shared.TryAdd(typeof(T), value))
            throw new InvalidOperationException($"the world already has its {typeof(T).Name}");
    }

    // ---- Pause ---------------------------------------------------------------------------

    /// <summary>
    /// Freezes the game under the UI: time freezes for the player's pause (timers, routines waiting
    /// for time, clips and physics stand still), every-frame steps of game behaviours are skipped (some
    /// draw every frame on unscaled time) and the sounds playing are paused. The app's own pause and
    /// resume hooks still reach every behaviour.
    /// </summary>
    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        Time.Freeze(FreezeReason.PlayerPause);
        Services.Audio.PauseAll();
    }

    /// <summary>Ends <see cref="Pause"/>: paused sounds go on, and time runs again unless another reason still freezes it.</summary>
    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        Time.Thaw(FreezeReason.PlayerPause);
        Services.Audio.ResumeAll();
    }

    /// <summary>
    /// The host asks the game to open its pause (the window lost the focus, the help went up, a pad's
    /// start button): <see cref="InputState.PauseRequested"/> holds for one frame, the next whose
    /// behaviours have still to run (this one when asked between frames).
    /// </summary>
    public void AskPause() => Input.AskPause(forNextFrame: _inFrame);

    // ---- Scenes --------------------------------------------------------------------------

    /// <summary>Loads a registered scene: removes every object not kept alive, resets the time since the scene loaded, ends the scene's freezes (the time scale goes back to 1 unless an ad covers the app) and builds the scene. Inside a frame the load happens at its end.</summary>
    public void LoadScene(string name)
    {
        if (Scenes.Get(name) == null)
        {
            Log.Error($"Scene \"{name}\" is not registered");
            return;
        }
        if (_inFrame) { _pendingScene = name; return; }
        DoLoadScene(name);
    }

    /// <summary>Builds a scene from a function without registering it.</summary>
    public void LoadScene(string name, Action<World> builder)
    {
        Scenes.Register(name, builder);
        LoadScene(name);
    }

    private void DoLoadScene(string name)
    {
        var builder = Scenes.Get(name)!;
        foreach (var o in _objects.ToArray())
        {
            if (o.Parent == null && !o.KeptAlive && !o.IsDestroyed)
            {
                o.IsRemoved = true;
                _removeQueue.Add(o);
            }
        }
        _delayedRemovals.RemoveAll(d => !RootOf(d.Obj).KeptAlive);
        ProcessRemovals();
        _kept.Clear(); // the scene's templates go with it
        Resume();
        Ui.Modal = null;
        Input.WantsCursor = false;
        SceneName = name;
        Time.MarkSceneLoaded(); // a scene left while frozen (paused, a level-up screen) does not freeze the next
        builder(this);
    }

    private static SceneObject RootOf(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    // ---- Frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(float unscaledDelta)
    {
        Watcher?.BeforeFrame(this, unscaledDelta);
        _inFrame = true;
        try
        {
            Time.Advance(unscaledDelta);
            RunStarts();
            Ui.RoutePointer();
            Physics.Step(Time.FrameTime);

            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.IsActiveAndEnabled && (!Paused || b.RunsWhilePaused)) Call(b, Hook.EveryFrame);
            }

            float dt = Time.FrameTime;
            for (int i = 0; i < ClipPlayers.Count; i++) ClipPlayers[i].Advance(dt);
            for (int i = 0; i < StateAnimators.Count; i++) StateAnimators[i].Advance(dt);

            Timers.FireDue();
            Routines.ResumeDue();
            Answers.Deliver();
            MainThread.Drain(this);
            RemoveDue();
            ProcessRemovals();
        }
        finally
        {
            _inFrame = false;
            Input.EndFrame();
        }
        if (_pendingScene != null)
        {
            var scene = _pendingScene;
            _pendingScene = null;
            DoLoadScene(scene);
        }
        Watcher?.AfterFrame(this);
    }

    /// <summary>The app went to the background (the window is away or an ad covers it): <see cref="AppForeground"/>'s call.</summary>
    internal void AppPaused() => Broadcast(Hook.Paused);

    /// <summary>The app came back to the foreground: <see cref="AppForeground"/>'s call.</summary>
    internal void AppResumed() => Broadcast(Hook.Resumed);

    private void Broadcast(Hook hook)
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.IsActiveAndEnabled) Call(b, hook);
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        int count = _startQueue.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _startQueue[i];
            if (b.Started || !b.IsAttached || b.Owner.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.Started = true;
            Call(b, Hook.Start);
        }
        // Keep the ones still waiting (inactive or disabled) and those queued during the starts.
        int w = 0;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (!b.Started && b.IsAttached && !b.Owner.IsDestroyed) _startQueue[w++] = b;
        }
        _startQueue.RemoveRange(w, _startQueue.Count - w);
    }

    internal enum Hook { Create, Enable, Disable, Start, EveryFrame, Paused, Resumed, Removed }

    internal void Call(Behaviour b, Hook hook) =>
        Guard((b, hook), static s => RunHook(s.b, s.hook), static s => Site(s.b, s.hook.ToString()));

    private static void RunHook(Behaviour b, Hook hook)
    {
        switch (hook)
        {
            case Hook.Create: b.OnCreate(); break;
            case Hook.Enable: b.OnEnable(); break;
            case Hook.Disable: b.OnDisable(); break;
            case Hook.Start: b.BeforeFirstFrame(); break;
            case Hook.EveryFrame: b.EveryFrame(); break;
            case Hook.Paused: b.OnAppPaused(); break;
            case Hook.Resumed: b.OnAppResumed(); break;
            case Hook.Removed: b.OnRemoved(); break;
        }
    }

    /// <summary>Whether game code's exceptions are rethrown rather than logged.</summary>
    internal bool RethrowErrors => _rethrow;

    /// <summary>Exceptions from game code caught and logged so far (<see cref="Guard"/>).</summary>
    public int CodeFailures { get; private set; }

    /// <summary>The first of them, on one line: where it failed, the exception's type and message; null while none.</summary>
    public string? FirstCodeFailure { get; private set; }

    /// <summary>
    /// The one way the world calls into game code (hooks, contacts, timers, routines, clip events,
    /// UI handlers, main-thread work). An exception is written to the log whole (type, message,
    /// stack) after <paramref name="where"/>'s description of the call, and the frame goes on; a
    /// world that rethrows (tests) lets it through instead. The description is only built on a
    /// failure and callers pass static lambdas with a value state, so a call allocates nothing.
    /// </summary>
    /// <returns>False when the call threw and the failure was logged.</returns>
    internal bool Guard<T>(T state, Action<T> body, Func<T, string> where)
    {
        try
        {
            body(state);
            return true;
        }
        catch (Exception ex) when (!_rethrow)
        {
            string site;
            try { site = where(state); }
            catch (Exception) { site = "Game code"; } // a half-removed object must not hide the real failure
            Log.Error($"{site} failed: {ex}");
            CodeFailures++;
            FirstCodeFailure ??= $"{site} failed: {ex.GetType().FullName}: {ex.Message}".ReplaceLineEndings(" ");
            return false;
        }
    }

    /// <summary>"Class on \"object\" in what": where a behaviour's code failed.</summary>
    internal static string Site(Behaviour b, string what) =>
        $"{b.GetType().Name} on \"{(b.IsAttached ? b.Owner.Name : "?")}\" in {what}";

    // ---- Lifecycle bookkeeping -----------------------------------------------------------

    internal void OnComponentRegisteredForClone(Component c) => Register(c);

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c is Behaviour b && c.Owner.ActiveInHierarchy) Wake(b);
    }

    private void Register(Component c)
    {
        if (c.Owner.IsTemplate) return;
        switch (c)
        {
            case Behaviour b: _behaviours.Add(b); break;
            case ClipPlayer cp: ClipPlayers.Add(cp); break;
            case StateAnimator sa: StateAnimators.Add(sa); break;
            case Collider col: col.Index = Physics.NextIndex(); Colliders.Add(col); break;
        }
        Render.Add(c);
        if (c is UiElement ui) Ui.Add(ui);
        if (c is Canvas canvas) Ui.AddCanvas(canvas);
    }

    private void Unregister(Component c)
    {
        switch (c)
        {
            case Behaviour b: _behaviours.Remove(b); _startQueue.Remove(b); break;
            case ClipPlayer cp: ClipPlayers.Remove(cp); break;
            case StateAnimator sa: StateAnimators.Remove(sa); break;
            case Collider col: Colliders.Remove(col); break;
        }
        Render.Remove(c);
        if (c is UiElement ui) Ui.Remove(ui);
        if (c is Canvas canvas) Ui.RemoveCanvas(canvas);
    }

    /// <summary>On-creation and on-enable for a behaviour that has just become active.</summary>
    private void Wake(Behaviour b)
    {
        if (!b.Created)
        {
            b.Created = true;
            Call(b, Hook.Create);
        }
        if (b.Enabled && !b.EnabledCalled && b.Owner.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            Call(b, Hook.Enable);
            if (!b.Started && !_startQueue.Contains(b)) _startQueue.Add(b);
        }
    }

    private void Sleep(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Call(b, Hook.Disable);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.Owner.IsTemplate || b.Owner.IsDestroyed) return;
        if (b.Enabled && b.Owner.ActiveInHierarchy) Wake(b);
        else if (!b.Enabled) Sleep(b);
    }

    internal void OnActivityChanged(SceneObject root, bool nowActive)
    {
        if (root.IsTemplate || root.IsDestroyed) return;
        if (!nowActive) Routines.EndUnder(root);
        Propagate(root, nowActive, true);
    }

    private void Propagate(SceneObject o, bool nowActive, bool isRoot = false)
    {
        // A descendant whose own flag is off stays inactive either way. The root is the object whose
        // activity changed: switched off by its own flag, it still has to put its behaviours to sleep.
        if (!isRoot && !o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if (nowActive) Wake(b);
            else Sleep(b);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i], nowActive);
    }

    /// <summary>Wakes the behaviours of a freshly spawned hierarchy.</summary>
    private void ActivateNew(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        Propagate(o, true);
    }

    private void RemoveDue()
    {
        if (_delayedRemovals.Count == 0) return;
        double now = Time.ClockTimeExact;
        for (int i = _delayedRemovals.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedRemovals[i];
            if (due > now) continue;
            _delayedRemovals.RemoveAt(i);
            if (!obj.IsRemoved && !obj.IsDestroyed)
            {
                obj.IsRemoved = true;
                _removeQueue.Add(obj);
            }
        }
    }

    private void ProcessRemovals()
    {
        for (int i = 0; i < _removeQueue.Count; i++)
        {
            var o = _removeQueue[i];
            if (o.IsDestroyed) continue;
            if (o.ActiveInHierarchy) Routines.EndUnder(o);
            Destroy(o, true);
            if (o.Kept is { } kept && _kept.ContainsKey(kept.Template) && kept.Restorable()) _keeping.Add(kept);
        }
        _removeQueue.Clear();
        // Kept only once every removal of the frame is done: a removal still queued for one of
        // their parts must find it gone, not handed out again.
        for (int i = 0; i < _keeping.Count; i++)
        {
            var kept = _keeping[i];
            // A removal asked for later, of the copy or a part, was for this copy: not for its next use.
            for (int d = _delayedRemovals.Count - 1; d >= 0; d--)
                if (kept.Holds(_delayedRemovals[d].Obj)) _delayedRemovals.RemoveAt(d);
            _kept[kept.Template].Push(kept);
        }
        _keeping.Clear();
    }

    private void Destroy(SceneObject o, bool detach)
    {
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--) Destroy(children[i], false);
        bool wasActive = o.ActiveInHierarchy;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b)
            {
                if (wasActive) Sleep(b);
                if (b.Created) Call(b, Hook.Removed);
                Timers.CancelAll(b);
                Routines.StopAll(b);
            }
            Unregister(c);
        }
        o.IsRemoved = true;
        o.IsDestroyed = true;
        if (detach) o.DetachFromParent();
        _objects.Remove(o);
    }
}
