namespace Brunela.Engine.Platform;

/// <summary>The local user as the social service knows them.</summary>
/// <param name="Name">The name shown on leaderboards.</param>
/// <param name="Id">The service's identifier of the user.</param>
/// <param name="IsUnderage">The user is under age.</param>
public readonly record struct SocialUser(string Name, string Id, bool IsUnderage);
