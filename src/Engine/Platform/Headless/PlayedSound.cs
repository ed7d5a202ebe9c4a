namespace Brunela.Engine.Platform.Headless;

/// <summary>A one-shot sound as the recorder saw it.</summary>
public readonly record struct PlayedSound(string Clip, float Pitch, float Volume, string Source, float Time);
