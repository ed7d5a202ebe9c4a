using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.Spiders;

/// <summary>
/// A walker crossing the floor among the spiders: a zombie (tag "zombie", one of three gaits) or a
/// person (tag "persona"). Touching one (<see cref="HayToque"/>) costs a life: it stops, leaves a
/// stain, a person falls, and it sinks and tips over until it is removed. The car saves persons
/// (<see cref="Salvado"/>). Past x −38.5 or after 10 s it is removed without a report. It always
/// turns to face its motion, at most 200 degrees a second.
/// </summary>
public sealed class animacorrupto : Behaviour
{
    private const float UnitsPerSecond = 8f;
    private const float EscapeX = -38.5f;
    private const float LifeSeconds = 10f;
    private const float BounceZ = 3f;
    private const float SinkSpeed = 0.6f;
    private const float TurnRadiansPerSecond = 3.4906585f;

    public ClipPlayer? anim { get; private set; }
    public float speed { get; private set; }
    public bool Muerta { get; private set; }
    public SceneObject Mancha = null!;
    public SceneObject? Salpica;
    public float direc { get; private set; }
    public float TiempoVida { get; private set; }
    public SceneObject? Experiencia;
    public SoundClip? Pisado;

    private ManagerLink _manager;
    private SoundSource? _sound;
    private CapsuleCollider? _collider;
    private Body? _body;
    private bool _started;
    private int _pendingLevel = int.MinValue;

    private bool IsZombie => Owner.Tag == SceneNames.ZombieTag;

    protected override void OnCreate()
    {
        _sound = Owner.Get<SoundSource>();
        _collider = Owner.Get<CapsuleCollider>();
        _body = Owner.Get<Body>();
    }

    protected override void BeforeFirstFrame()
    {
        _started = true;
        anim = Owner.GetInChildren<ClipPlayer>();
        TiempoVida = Time.ClockTime;
        if (Muerta) return; // touched or saved before it took a step
        speed = Random.Range(1f, 1.3f);
        Placement.LocalScale *= Random.Range(0.9f, 1.1f);
        if (Random.Range(0, 10) > 4) direc = Random.Range(0, 10) < 5 ? -0.03f : 0.03f;
        float clipBase = speed;
        if (IsZombie)
        {
            switch (Random.Range(0, 4))
            {
                case 3:
                    anim?.Play("walk04");
                    speed *= 0.5f;
                    break;
                case 2:
                    anim?.Play("run02");
                    break;
                default:
                    anim?.Play("run01");
                    break;
            }
        }
        AjustaVel(clipBase);
        if (_pendingLevel != int.MinValue) Velocidad(_pendingLevel);
    }

    /// <summary>Every clip plays at 1.2 × <paramref name="vel"/>.</summary>
    public void AjustaVel(float vel)
    {
        anim = Owner.GetInChildren<ClipPlayer>();
        anim?.SetSpeedAll(1.2f * vel);
    }

    /// <summary>The level's speed (the manager sends it right after the spawn; it counts after the start-up).</summary>
    public void Velocidad(int nivel)
    {
        if (!_started)
        {
            _pendingLevel = nivel;
            return;
        }
        if (nivel < 1 || Muerta) return;
        speed = nivel * 0.5f + Random.Range(0.8f, 1.4f);
        if (!IsZombie) return;
        if (anim != null && anim.IsPlaying("walk04"))
        {
            speed *= 0.5f;
            AjustaVel(2f * speed);
        }
        else AjustaVel(speed);
    }

    protected override void EveryFrame()
    {
        float dt = Time.FrameTime;
        var p = Placement;
        var start = p.Position;

        if ((!Muerta && start.X < EscapeX) || Time.ClockTime - TiempoVida > LifeSeconds)
        {
            World.Remove(Owner);
            Muerta = true;
        }

        if (Muerta)
        {
            p.MoveWorld(new Vector3(0f, -SinkSpeed * dt, 0f));
        }
        else
        {
            p.MoveLocal(new Vector3(direc * dt, 0f, UnitsPerSecond * speed * dt));
            float z = p.Position.Z;
            if (z < -BounceZ) direc = 0.01f;
            if (z > BounceZ) direc = -0.01f;
        }

        // Face this frame's motion; with none (a frozen game) the heading stays as it is.
        var motion = p.Position - start;
        var facing = Angles.RotateToward(p.Forward, motion, TurnRadiansPerSecond * dt);
        // Straight up or down gives no heading with the world's up: keep the last one.
        if (MathF.Abs(facing.Y) < 0.9999f) p.LookAlong(facing);
    }

    /// <summary>The player touched the walker: a life lost, a stain, a fall; removed 1.5 s later.</summary>
    public void HayToque()
    {
        if (Muerta) return;
        World.Remove(Owner, 1.5f);
        Muerta = true;
        _manager.Send(this, nameof(manager.QuitaVida), 1);

        float pitch = Random.Range(0.8f, 1.2f);
        if (_sound != null)
        {
            _sound.Pitch = pitch;
            _sound.PlayOneShot(Pisado);
        }
        if (_collider != null) _collider.Enabled = false;
        var p = Placement;
        var stain = World.Spawn(Mancha, p.Position, p.Rotation);
        stain.Placement.TurnAboutUp(Random.Range(0f, 180f));
        if (Salpica != null) World.Spawn(Salpica, p.Position, p.Rotation);
        anim?.Stop();
        if (_body != null) _body.IsKinematic = true;
        if (Owner.Tag == SceneNames.PersonTag)
        {
            anim = Owner.GetInChildren<ClipPlayer>();
            anim?.Play(Random.Range(0, 10) < 6 ? "down_21" : "down_20_p");
        }
        AjustaVel(0.5f);
    }

    /// <summary>The car cleared the walker out of its way: gone at once, no life lost.</summary>
    public void Salvado()
    {
        World.Remove(Owner);
        Muerta = true;
    }
}
