using Brunela.Engine;

namespace Brunela.Game.RedLight;

/// <summary>
/// Takes the run and stop buttons off the screen while the doll's telephoto view is up, so the
/// shot and the crowd behind it are seen whole; they come back with the main view.
/// </summary>
public sealed class ClearForTheShot : Behaviour
{
    public Camera Telephoto = null!;
    public SceneObject[] Hide = [];

    private bool _hidden;

    protected override void EveryFrame()
    {
        bool shot = Telephoto.Enabled;
        if (shot == _hidden) return;
        _hidden = shot;
        foreach (var o in Hide) o.SetActive(!shot);
    }
}
