/*
 * One key of a Curve, which sorts its keys by Time and interpolates Value between them.
 */
using System.Numerics;

namespace Brunela.Engine.Animation;

public readonly record struct Keyframe(float Time, Vector3 Value);
