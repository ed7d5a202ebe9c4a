namespace Brunela.Engine.Hosting;

/// <summary>
/// Whether the app is in the foreground, from every reason it may not be: the window lost focus
/// or was minimised, or a full-screen ad covers it. The world hears one pause when the first
/// reason comes and one resume when the last one goes, so a focus change while an ad is up does
/// not resume the game behind the ad. One per world (<see cref="Of"/>); main thread only.
/// </summary>
public sealed class AppForeground
{
    private World? _world;
    private bool _windowAway;
    private bool _adCovering;

    /// <summary>The world's instance.</summary>
    public static AppForeground Of(World world)
    {
        var f = world.Shared<AppForeground>();
        f._world ??= world;
        return f;
    }

    /// <summary>The window has lost focus or is minimised.</summary>
    public bool WindowAway => _windowAway;

    /// <summary>A full-screen ad covers the app.</summary>
    public bool AdCovering => _adCovering;

    public bool InBackground => _windowAway || _adCovering;

    public void SetWindowAway(bool away)
    {
        bool was = InBackground;
        _windowAway = away;
        Report(was);
    }

    public void SetAdCovering(bool covering)
    {
        bool was = InBackground;
        _adCovering = covering;
        Report(was);
    }

    private void Report(bool wasInBackground)
    {
        bool now = InBackground;
        if (now == wasInBackground || _world == null) return;
        if (now) _world.AppPaused();
        else _world.AppResumed();
    }
}
