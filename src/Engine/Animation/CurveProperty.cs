/*
 * Selects which local value of a part ClipPlayer writes from a curve.
 */
namespace Brunela.Engine.Animation;

public enum CurveProperty { Position, Rotation, Scale }
