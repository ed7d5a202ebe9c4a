namespace Brunela.Engine.Platform.Ads;

/// <summary>Why a load, a show or a presentation failed, in the network's words.</summary>
public sealed record AdError(string Message);
