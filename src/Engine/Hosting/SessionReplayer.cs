namespace Brunela.Engine.Hosting;

/// <summary>Replays sessions headless.</summary>
public static class SessionReplayer
{
    /// <summary>In-memory services behind the platform answers, as the recorded ones were, with the recorded store contents.</summary>
    public static Services ReplayServices(SessionFile file)
    {
        var services = SessionServices.InMemory();
        var store = services.Store;
        foreach (var (k, v) in file.StoreInts) store.SetInt(k, v);
        foreach (var (k, v) in file.StoreStrings) store.SetString(k, v);
        return services;
    }

    /// <summary>Plays the whole session headless, stopping at the first frame that differs.</summary>
    public static ReplayResult Run(SessionFile file, SceneRegistry scenes, Services? services = null)
    {
        var player = new SessionPlayer(file, SessionPlayer.CreateWorld(file, scenes, services ?? ReplayServices(file)));
        if (player.Load())
            while (player.Next()) { }
        return player.Result();
    }
}

