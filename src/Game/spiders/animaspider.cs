using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.Spiders;

/// <summary>
/// A small spider (the manager's three kinds and the white one): it scuttles toward negative x at
/// 8 × <see cref="speed"/> units a second, half of them drifting sideways and bouncing between
/// world z −3 and 3. Squashed (<see cref="Matala"/>) it leaves a stain and a splash, flattens,
/// sinks and reports 2 points (the white spider 4, after a light-out); past x −30 or after 10 s it
/// has escaped and reports −1.
/// </summary>
public sealed class animaspider : Behaviour
{
    private const float UnitsPerSecond = 8f;
    private const float EscapeX = -30f;
    private const float LifeSeconds = 10f;
    private const float SideSpeed = 3f;
    private const float BounceZ = 3f;
    private const float SinkSpeed = 0.6f;

    public ClipPlayer? anim { get; private set; }
    public float speed { get; private set; }
    public bool Muerta { get; private set; }
    public SceneObject Mancha = null!;
    public float direc { get; private set; }
    public float TiempoVida { get; private set; }
    public SceneObject Salpica = null!;
    public SceneObject? Cartel;
    public SoundClip? Pisado;

    private ManagerLink _manager;
    private SoundSource? _sound;
    private SphereCollider? _collider;
    private Body? _body;
    private bool _started;
    private int _pendingLevel = int.MinValue;

    protected override void OnCreate()
    {
        _sound = Owner.Get<SoundSource>();
        _collider = Owner.Get<SphereCollider>();
        _body = Owner.Get<Body>();
    }

    protected override void BeforeFirstFrame()
    {
        _started = true;
        if (Muerta) return; // squashed before it took a step: it stays dead
        speed = Random.Range(0.8f, 1.5f);
        Placement.LocalScale *= Random.Range(0.9f, 1.3f);
        if (Random.Range(0, 10) > 4) direc = Random.Range(0, 10) > 4 ? SideSpeed : -SideSpeed;
        AjustaVel(speed);
        TiempoVida = Time.ClockTime;
        // The manager's level message comes right after the spawn; it counts after the start-up.
        if (_pendingLevel != int.MinValue) Velocidad(_pendingLevel);
    }

    /// <summary>Every clip of the spider plays at 2 × <paramref name="vel"/>.</summary>
    public void AjustaVel(float vel)
    {
        anim = Owner.GetInChildren<ClipPlayer>();
        anim?.SetSpeedAll(2f * vel);
    }

    /// <summary>The level's speed: faster from level to level.</summary>
    public void Velocidad(int nivel)
    {
        if (!_started)
        {
            _pendingLevel = nivel;
            return;
        }
        if (nivel < 1) return;
        speed = nivel * 0.5f + Random.Range(0.8f, 1.4f);
        AjustaVel(speed);
    }

    public void MuestraCartel() => Cartel?.SetActive(true);

    protected override void EveryFrame()
    {
        float dt = Time.FrameTime;
        var p = Placement;
        if (!Muerta && (p.Position.X < EscapeX || Time.ClockTime - TiempoVida > LifeSeconds))
        {
            _manager.Send(this, nameof(manager.SpiderMuerto), -1);
            World.Remove(Owner);
            Muerta = true;
            World.Services.Vibration.Vibrate();
        }

        if (!Muerta)
        {
            p.MoveLocal(new Vector3(direc * dt, 0f, UnitsPerSecond * speed * dt));
            float z = p.Position.Z;
            if (z < -BounceZ) direc = SideSpeed;
            if (z > BounceZ) direc = -SideSpeed;
        }
        else
        {
            p.MoveWorld(new Vector3(0f, -SinkSpeed * dt, 0f));
        }
    }

    public void RecibeMuerte() => Matala();

    /// <summary>Squashed: stain, splash, flattened, reported; removed 2 s later.</summary>
    public void Matala()
    {
        if (Muerta) return;
        Muerta = true; // before the reports, so nothing they set off can squash it twice

        float pitch = Random.Range(0.8f, 1.2f);
        if (_sound != null)
        {
            _sound.Pitch = pitch;
            _sound.PlayOneShot(Pisado);
        }
        if (_collider != null) _collider.Enabled = false;
        if (_body != null) _body.IsKinematic = true;

        var p = Placement;
        var scale = p.LocalScale;
        var at = p.Position;
        var rot = p.Rotation;
        Remains.Stain(World, Mancha, p, Random.Range(160, 220));
        World.Spawn(Salpica, at, rot);
        p.LocalScale = new Vector3(0.91f * scale.X, 0.3f, 0.91f * scale.Z);

        Cartel?.SetActive(false);
        int points = 2;
        if (Owner.Name == SceneNames.WhiteSpiderCopy)
        {
            _manager.Send(this, nameof(manager.ApagaLuz));
            points = 4;
        }
        _manager.Send(this, nameof(manager.SpiderMuerto), points);
        World.Remove(Owner, 2f);
        AjustaVel(1.2f);
    }
}
