using System.Numerics;
using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>One step of a pad script: a button pressed (held for <paramref name="Hold"/> seconds, at least a frame), or the left stick pushed to <paramref name="Stick"/> for that long.</summary>
public readonly record struct PadStep(float At, PadButton Button, Vector2 Stick, float Hold);
