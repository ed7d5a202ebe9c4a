/*
 * Records a random launch velocity and the starting scale of each child before the first frame,
 * then moves and shrinks the children by hand every frame, pairing them with those arrays by
 * index.
 */
using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>A burst of droplets: the children fly outward, fall and shrink over the burst's life.</summary>
public sealed class BurstFx : Behaviour
{
    public float Life = 1.2f;
    public float Speed = 4f;
    /// <summary>Downward pull in units per second squared (paper falls slower than drops).</summary>
    public float Gravity = 9.8f;
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private Vector3[] _scale = Array.Empty<Vector3>();
    private float _age;

    protected override void BeforeFirstFrame()
    {
        int n = Owner.Children.Count;
        _velocity = new Vector3[n];
        _scale = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Y is at least 0.3, so droplets start upward and Normalize never gets a zero vector.
            var dir = new Vector3(Random.Range(-1f, 1f), Random.Range(0.3f, 1.2f), Random.Range(-1f, 1f));
            _velocity[i] = Vector3.Normalize(dir) * Speed * Random.Range(0.5f, 1.2f);
            _scale[i] = Owner.Children[i].Placement.LocalScale;
        }
    }

    protected override void EveryFrame()
    {
        float dt = Time.FrameTime;
        _age += dt;
        // Stays at 0 once Life has passed; motion goes on.
        float left = MathF.Max(0f, 1f - _age / Life);
        var children = Owner.Children;
        for (int i = 0; i < children.Count && i < _velocity.Length; i++)
        {
            var p = children[i].Placement;
            _velocity[i] += new Vector3(0f, -Gravity * dt, 0f);
            var pos = p.LocalPosition + _velocity[i] * dt;
            // World height 0.05 in local terms, given an unrotated, unscaled owner: at height 2
            // the floor is -1.95. Contact damps sideways speed too.
            if (pos.Y < 0.05f - Placement.Position.Y) { pos.Y = 0.05f - Placement.Position.Y; _velocity[i] *= 0.3f; }
            p.LocalPosition = pos;
            // Halfway through Life the factor is 0.65; it ends at 0.3.
            p.LocalScale = _scale[i] * (0.3f + 0.7f * left);
        }
    }
}
