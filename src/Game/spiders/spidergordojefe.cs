using System.Globalization;
using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>
/// The boss that closes a level: a huge spider with <see cref="Vida"/> hit points, one per fresh
/// press on it below the top tenth of the screen. At 10 left it attacks; at 0 (or by a bomb or the
/// car) it dies where it stands and its 20 points arrive 4 s later. Past x −36 it has escaped:
/// −10 points and a life.
/// </summary>
public sealed class spidergordojefe : Behaviour
{
    private const float UnitsPerSecond = 8f;
    private const float EscapeX = -36f;
    private const float RayDistance = 50f;
    private const int AttackAt = 10;

    public ClipPlayer? anim { get; private set; }
    public float speed = 0.5f;
    public bool Muerta { get; private set; }
    public SceneObject Mancha = null!;
    public SoundClip? Pisado;
    public SceneObject Salpica = null!;
    public SceneObject? Cartel;
    public int Vida = 200;
    public SceneObject ManchaPantalla = null!;
    public SoundClip? sndTocado;

    private ManagerLink _manager;
    private SoundSource? _sound;
    private Collider? _collider;

    protected override void OnCreate()
    {
        _sound = Owner.Get<SoundSource>();
        _collider = Owner.Get<Collider>();
    }

    protected override void BeforeFirstFrame()
    {
        anim = Owner.GetInChildren<ClipPlayer>();
        anim?.SetSpeedAll(2f * speed);
    }

    public void MuestraCartel() => Cartel?.SetActive(true);

    protected override void EveryFrame()
    {
        var p = Placement;
        if (p.Position.X < EscapeX)
        {
            if (!Muerta)
            {
                _manager.Send(this, nameof(manager.SpiderMuerto), -10);
                _manager.Send(this, nameof(manager.QuitaVida), 1);
                World.Services.Vibration.Vibrate();
                World.Remove(Owner, 0.1f);
                Muerta = true;
            }
            return;
        }

        if (!Muerta && Input.PointerPressed && CreatureTouch.Allowed(World) &&
            CreatureTouch.Ray(World, RayDistance, out var hit) &&
            Input.PointerPosition.Y < World.ScreenHeight * 9 / 10)
        {
            Log.Info(Vida.ToString(CultureInfo.InvariantCulture));
            if (hit.Object == Owner)
            {
                Vida -= 1;
                _sound?.PlayOneShot(sndTocado);
                if (Vida <= 0) RecibeMuerte();
                if (Vida == AttackAt) anim?.Play("Attack");
            }
        }

        if (!Muerta) p.MoveLocal(new Vector3(0f, 0f, UnitsPerSecond * speed * Time.FrameTime));
    }

    public void Matala() => RecibeMuerte();

    /// <summary>Dies where it stands; the points follow 4 s later, just before it is removed.</summary>
    public void RecibeMuerte()
    {
        if (Muerta) return;
        Muerta = true;

        anim?.Play("Death");
        _sound?.PlayOneShot(Pisado);
        var p = Placement;
        World.Spawn(Salpica, p.Position, p.Rotation);
        if (_collider != null) _collider.Enabled = false;
        Remains.ViewSplash(World, ManchaPantalla);
        var stain = Remains.Stain(World, Mancha, p, 180f);
        World.Services.Vibration.Vibrate();
        Cartel?.SetActive(false);
        RunLater(nameof(MandaPuntos), 4f);
        World.Remove(stain, 3f);
        World.Remove(Owner, 4f);
    }

    public void MandaPuntos() => _manager.Send(this, nameof(manager.SpiderMuerto), 20);
}
