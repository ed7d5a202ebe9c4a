using System.Numerics;

namespace Brunela.Engine.UI;

/// <summary>Pointer data given to pointer handlers.</summary>
public readonly record struct PointerEvent(Vector2 Position);
