using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>
/// The fat spider: it lumbers toward negative x and dies under a finger that rests or slides over
/// it (it tests the pointer itself every frame). Dying, it splashes the view, turns round and
/// walks back rearing until it is removed 2 s later; 2 points, or −1 past x −30.
/// </summary>
public sealed class spidergordo : Behaviour
{
    private const float UnitsPerSecond = 8f;
    private const float EscapeX = -30f;
    private const float RayDistance = 50f;

    /// <summary>Where the splash on the view appears, in front of the camera.</summary>
    public static Vector3 ViewSplashAt => Remains.ViewSplashAt;

    /// <summary>How the splash on the view is turned (Euler angles).</summary>
    public static Vector3 ViewSplashEuler => Remains.ViewSplashEuler;

    public ClipPlayer? anim { get; private set; }
    public float speed = 0.5f;
    public bool Muerta { get; private set; }
    public SceneObject Mancha = null!;
    public SoundClip? Pisado;
    public SceneObject Salpica = null!;
    public SceneObject? Cartel;
    public SceneObject ManchaPantalla = null!;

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
        if (p.Position.X < EscapeX && !Muerta)
        {
            _manager.Send(this, nameof(manager.SpiderMuerto), -1);
            World.Remove(Owner, 0.1f);
            Muerta = true;
        }

        // Dead or alive: a dead one has turned round and walks back until it goes.
        p.MoveLocal(new Vector3(0f, 0f, UnitsPerSecond * speed * Time.FrameTime));

        if (Input.TouchCount > 0 && !Muerta && CreatureTouch.Allowed(World) &&
            CreatureTouch.Ray(World, RayDistance, out var hit) && hit.Object == Owner)
            RecibeMuerte();
    }

    public void Matala() => RecibeMuerte();

    public void RecibeMuerte()
    {
        if (Muerta) return;
        Muerta = true; // before the report, so nothing it sets off can kill it twice

        _sound?.PlayOneShot(Pisado);
        var p = Placement;
        World.Spawn(Salpica, p.Position, p.Rotation);
        p.TurnAboutUp(180f);
        anim?.Play("Attack");
        if (_collider != null) _collider.Enabled = false;
        Remains.ViewSplash(World, ManchaPantalla);
        var stain = Remains.Stain(World, Mancha, p, 180f);
        World.Services.Vibration.Vibrate();
        Cartel?.SetActive(false);
        _manager.Send(this, nameof(manager.SpiderMuerto), 2);
        World.Remove(stain, 10f);
        World.Remove(Owner, 2f);
    }
}
