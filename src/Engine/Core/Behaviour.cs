namespace Brunela.Engine.Core;

/// <summary>
/// Base class of the game's components. The world calls the hooks at fixed moments:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component first finds itself on an active object
/// (at once when added to an active object, else on the object's first activation);</item>
/// <item><see cref="OnEnable"/> right after, and each time it becomes enabled and active again;</item>
/// <item><see cref="BeforeFirstFrame"/> once, at the start of the next frame in which it is active and enabled;</item>
/// <item><see cref="EveryFrame"/> every frame after that while active and enabled;</item>
/// <item><see cref="OnContact"/>/<see cref="OnContactStay"/> on physics steps;</item>
/// <item><see cref="OnAppPaused"/>/<see cref="OnAppResumed"/> when the app loses or regains the foreground.</item>
/// </list>
/// The order within a frame is written once at the top of <see cref="World"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    /// <summary>Whether its class has contact hooks of its own: 0 not yet known, 1 no, 2 yes (see <see cref="PhysicsWorld"/>).</summary>
    internal byte ContactHooks;

    internal void ResetLifecycle()
    {
        Created = Started = EnabledCalled = false;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Gets its every-frame step while the world is paused (UI behaviours: panels, key shortcuts, the pause menu).</summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && Owner.ActiveInHierarchy && !Owner.IsRemoved;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void BeforeFirstFrame() { }
    protected internal virtual void EveryFrame() { }
    protected internal virtual void OnContact(Contact contact) { }
    protected internal virtual void OnContactStay(Contact contact) { }
    protected internal virtual void OnAppPaused() { }
    protected internal virtual void OnAppResumed() { }
    protected internal virtual void OnRemoved() { }

    // Shortcuts to the world's facilities, so game code reads close to its description.
    public GameTime Time => World.Time;
    public RandomSource Random => World.Random;
    public ILog Log => World.Log;
    public InputState Input => World.Input;

    /// <summary>Runs this component's own operation <paramref name="operation"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void RunLater(string operation, float delay) => World.Timers.Schedule(this, operation, delay, 0f, false);

    /// <summary>Runs <paramref name="operation"/> after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void RunRepeating(string operation, float firstDelay, float interval) =>
        World.Timers.Schedule(this, operation, firstDelay, interval, true);

    /// <summary>Cancels every pending timer of this component for <paramref name="operation"/>.</summary>
    public void CancelTimers(string operation) => World.Timers.Cancel(this, operation);

    public void CancelAllTimers() => World.Timers.CancelAll(this);

    public bool HasPendingTimer(string operation) => World.Timers.IsPending(this, operation);

    /// <summary>Starts a waiting routine; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Sends a message by operation name to every behaviour of <paramref name="target"/> that has it.</summary>
    public void Send(SceneObject target, string operation, Receiver receiver = Receiver.Required) =>
        World.Messages.Send(target, operation, receiver);

    public void Send(SceneObject target, string operation, int argument, Receiver receiver = Receiver.Required) =>
        World.Messages.Send(target, operation, argument, receiver);

    public void Send(SceneObject target, string operation, string argument, Receiver receiver = Receiver.Required) =>
        World.Messages.Send(target, operation, argument, receiver);

    /// <summary>Sends a message through a name resolved once (<see cref="Messages.Resolve"/>): the cheapest send.</summary>
    public void Send(SceneObject target, MessageName message, Receiver receiver = Receiver.Required) =>
        World.Messages.Send(target, message, receiver);

    public void Send(SceneObject target, MessageName message, int argument, Receiver receiver = Receiver.Required) =>
        World.Messages.Send(target, message, argument, receiver);

    public void Send(SceneObject target, MessageName message, string argument, Receiver receiver = Receiver.Required) =>
        World.Messages.Send(target, message, argument, receiver);

    /// <summary>The world's instance of a class-wide state holder.</summary>
    public T Shared<T>() where T : class, new() => World.Shared<T>();
}
