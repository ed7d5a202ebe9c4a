namespace Brunela.Engine.Hosting;

/// <summary>Services for sessions that can be recorded and replayed.</summary>
public static class SessionServices
{
    /// <summary>The headless services, with the web client and the URL opener behind the platform answers.</summary>
    public static Services InMemory()
    {
        var services = Services.InMemory();
        services.Web = new HandoverWebClient(services.Web);
        services.Urls = new HandoverUrlOpener(services.Urls);
        services.Clock = new HandoverWallClock(services.Clock);
        services.Social = new HandoverSocialService(new HeadlessSocialService());
        return services;
    }
}
