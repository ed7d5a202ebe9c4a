using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>A key pressed by script at a time since the start: a tap inside one frame, or held for <paramref name="Hold"/> seconds.</summary>
public readonly record struct ScriptedKey(float At, Key Key, float Hold = 0f);
