namespace Brunela.Engine.Animation;

/// <summary>
/// An operation sent by name to the clip player's object when the clip passes <see cref="Time"/>,
/// with <see cref="Argument"/> when it has one (to an operation taking one string), else with none.
/// The receiver is optional.
/// </summary>
public readonly record struct ClipEvent(float Time, string Operation, string? Argument = null);
