namespace Brunela.Engine.Platform.Ads;

/// <summary>What an ad earned: a currency code and an integer value in millionths of a unit.</summary>
public sealed record AdValue(string CurrencyCode, long Value);
