namespace Brunela.Engine.Platform.Ads;

/// <summary>What kind of full-screen ad is up.</summary>
public enum FullScreenAdKind { Interstitial, Rewarded, AppOpen, BannerPage }
