namespace Brunela.Engine.Platform.Ads;

/// <summary>The state of one mediation adapter once the ads layer has started.</summary>
public enum AdapterState { NotReady, Ready }
