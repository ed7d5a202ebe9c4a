/*
 * Names the unit shapes a Shape can draw, starting with Cube.
 */
namespace Brunela.Engine.Rendering;

public enum PrimitiveKind { Cube, Sphere, Cylinder, Capsule, Plane, Cone }
