using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.Spiders;

/// <summary>
/// A stroke combo's reward on the floor. Its part <see cref="Item"/> spins about the vertical;
/// without a drop it pops up, rising and swelling then shrinking away; with a drop it falls from
/// <see cref="DropHeight"/> onto the floor, bounces, and on the first landing grants
/// <see cref="Bombs"/> bombs to the manager ("RecibeBombas") and shows <see cref="Label"/>.
/// The object removes itself after <see cref="Life"/> seconds.
/// </summary>
public sealed class ComboReward : Behaviour
{
    public SceneObject Item = null!;
    public WorldText? Label;
    public float Life = 1.5f;
    public float Spin = 540f;
    public float Rise = 3f;
    public float DropHeight;
    public int Bombs;

    private const float Gravity = 30f;
    private const float Restitution = 0.35f;

    private float _age, _height, _fall, _restY;
    private Vector3 _scale;
    private bool _landed;

    public bool Landed => _landed;

    protected override void BeforeFirstFrame()
    {
        _scale = Item.Placement.LocalScale;
        _restY = Item.Placement.LocalPosition.Y;
        _height = DropHeight;
        if (Label != null) Label.Visible = DropHeight <= 0f;
        World.Remove(Owner, Life);
        Place();
    }

    protected override void EveryFrame()
    {
        float dt = Time.FrameTime;
        _age += dt;
        Item.Placement.TurnLocal(new Vector3(0f, Spin * dt, 0f));
        if (DropHeight > 0f) Drop(dt);
        else
        {
            _height += Rise * dt;
            float t = Math.Clamp(_age / Life, 0f, 1f);
            float swell = t < 0.3f ? 0.6f + t / 0.3f * 0.6f : 1.2f - (t - 0.3f) / 0.7f * 0.9f;
            Item.Placement.LocalScale = _scale * swell;
        }
        Place();
    }

    private void Drop(float dt)
    {
        _fall += Gravity * dt;
        _height -= _fall * dt;
        if (_height > 0f) return;
        _height = 0f;
        _fall = -_fall * Restitution;
        if (MathF.Abs(_fall) < 1f) _fall = 0f;
        if (_landed) return;
        _landed = true;
        if (Label != null) Label.Visible = true;
        var gm = World.Find(SceneNames.SpiderManager);
        if (Bombs > 0 && gm != null) Send(gm, nameof(manager.RecibeBombas), Bombs);
    }

    private void Place()
    {
        var p = Item.Placement.LocalPosition;
        Item.Placement.LocalPosition = new Vector3(p.X, _restY + _height, p.Z);
    }
}
