using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>
/// A creature's report that the game counted: its points (negative for an escape), where the
/// creature stood when it sent it (<see cref="Placed"/> false for a report from nowhere on the
/// floor), and whether it came while a stroke was being drawn (so it counts toward a combo).
/// </summary>
public readonly record struct SpiderReport(int Points, Vector3 At, bool Placed, bool DuringStroke);

/// <summary>The creature whose message to the manager is being delivered, for the manager to see where it came from.</summary>
internal sealed class ReportSender
{
    public SceneObject? Current;
}
