namespace Brunela.Engine.Platform.Ads;

/// <summary>What a rewarded ad grants once it has been watched to the end.</summary>
public sealed record Reward(string Type, double Amount);
