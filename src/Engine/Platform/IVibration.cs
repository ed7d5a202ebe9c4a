namespace Brunela.Engine.Platform;

/// <summary>A short haptic buzz as feedback (on the desktop something visual stands in for it).</summary>
public interface IVibration
{
    void Vibrate();
}
