namespace Brunela.Engine.Platform.Ads;

/// <summary>How the simulated ads layer behaves: latencies, fill rate, failures, the full-screen timings and their frequency cap.</summary>
public sealed record SimulatedAdsOptions
{
    /// <summary>Share of loads that succeed, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Messages a failed load reports, picked at random.</summary>
    public IReadOnlyList<string> FailureMessages { get; init; } = ["No ad to show", "Network error"];

    /// <summary>Seconds from a load to its answer.</summary>
    public double LoadSeconds { get; init; } = 0.8;

    /// <summary>Seconds from starting the layer to its completion handler.</summary>
    public double StartSeconds { get; init; } = 0.3;

    /// <summary>Seconds a full-screen ad is up before its close control appears.</summary>
    public double CloseAfterSeconds { get; init; } = 2.5;

    /// <summary>Length of the rewarded video: the reward comes when it has played to the end.</summary>
    public double RewardSeconds { get; init; } = 5.0;

    /// <summary>What a rewarded video grants: the game it was watched for goes on.</summary>
    public Reward Reward { get; init; } = new("continue", 1);

    /// <summary>How often interstitials and app-open ads may show.</summary>
    public FrequencyCap Cap { get; init; } = FrequencyCap.Standard;

    public ulong Seed { get; init; } = 1;

    /// <summary>The mediation adapters the start reports, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, AdapterState>> Adapters { get; init; } =
    [
        new("HouseAds", AdapterState.Ready),
        new("PartnerExchange", AdapterState.NotReady),
    ];

    /// <summary>Every load fails.</summary>
    public static SimulatedAdsOptions Failing(ulong seed = 1) => new() { FillRate = 0.0, Seed = seed };
}
