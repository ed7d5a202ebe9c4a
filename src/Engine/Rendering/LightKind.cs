/*
 * Tells a Light how it shines; its Kind starts as Directional.
 */
namespace Brunela.Engine.Rendering;

public enum LightKind { Directional, Point, Spot }
