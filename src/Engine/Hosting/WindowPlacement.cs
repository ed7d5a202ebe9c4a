namespace Brunela.Engine.Hosting;

/// <summary>Where and how big the window was, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);
