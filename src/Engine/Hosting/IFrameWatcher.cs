namespace Brunela.Engine.Hosting;

/// <summary>Called by <see cref="World.Step"/> around each frame: before time advances, and after the frame (and any scene load) is done.</summary>
public interface IFrameWatcher
{
    void BeforeFrame(World world, float unscaledDelta);
    void AfterFrame(World world);
}
