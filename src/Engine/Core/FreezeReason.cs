namespace Brunela.Engine.Core;

/// <summary>
/// Why game time stands still (<see cref="GameTime.Freeze"/>). Each reason is given and taken back
/// on its own; the time scale is 0 while any one of them holds. All but <see cref="AdCover"/> belong
/// to the scene and end with it.
/// </summary>
public enum FreezeReason
{
    /// <summary>The player's pause under a pause panel (<see cref="World.Pause"/>).</summary>
    PlayerPause,

    /// <summary>The spider mode's level-up panel, from 0.5 s after it shows until it is answered.</summary>
    LevelUp,

    /// <summary>The spider mode's offer of more lives, until it is accepted or declined.</summary>
    MoreLives,

    /// <summary>The spider mode's own pause control.</summary>
    SpiderPause,

    /// <summary>A full-screen ad is up in the window: its host holds this while it stops the game behind the ad. Outlives a scene load: the ad is the app's.</summary>
    AdCover,
}
