namespace Brunela.Engine.Platform.Ads;

/// <summary>Whether requests ask for treatment as directed at children.</summary>
public enum ChildDirectedTag { Unspecified, False, True }
