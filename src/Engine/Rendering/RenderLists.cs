/*
 * Sorts components by type into one list per drawable kind. Add and Remove switch on the same
 * types and must stay in step, or a component would remain listed after its removal; other types
 * pass through both without effect. ActiveCamera scans the camera list afresh on each read.
 */
namespace Brunela.Engine.Rendering;

/// <summary>The drawable components of a world, kept as they come and go.</summary>
public sealed class RenderLists
{
    public List<Shape> Shapes { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<LineRenderer> Lines { get; } = new();
    public List<WorldText> WorldTexts { get; } = new();

    internal void Add(Component c)
    {
        switch (c)
        {
            case Shape s: Shapes.Add(s); break;
            case Camera cam: Cameras.Add(cam); break;
            case Light l: Lights.Add(l); break;
            case LineRenderer lr: Lines.Add(lr); break;
            case WorldText wt: WorldTexts.Add(wt); break;
        }
    }

    /// <summary>
    /// Drops one entry per call, so a component added twice stays listed once.
    /// </summary>
    internal void Remove(Component c)
    {
        switch (c)
        {
            case Shape s: Shapes.Remove(s); break;
            case Camera cam: Cameras.Remove(cam); break;
            case Light l: Lights.Remove(l); break;
            case LineRenderer lr: Lines.Remove(lr); break;
            case WorldText wt: WorldTexts.Remove(wt); break;
        }
    }

    /// <summary>The camera that draws: the enabled one, on an active object, with the highest depth.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            // The strict comparison lets the earlier camera win a tie: of depths 0, 2, 2 the
            // second is chosen. Null if none qualifies.
            foreach (var c in Cameras)
                if (c.Enabled && c.Owner.ActiveInHierarchy && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }
}
