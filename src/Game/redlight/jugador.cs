using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.RedLight;

/// <summary>Class-wide flags of the player's runner, one instance per world; the doll reads them.</summary>
public sealed class jugadorFlags
{
    /// <summary>The player's runner is running.</summary>
    public bool Corriendo;

    /// <summary>The player's runner is dead.</summary>
    public bool Muerto;
}

/// <summary>
/// The player's runner. The run and stop buttons drive it in a straight line toward its
/// destination marker; crossing x = 18 wins the level. Respawning stores the player's name and
/// puts the computer runners back at their starts.
/// </summary>
public sealed class jugador : Behaviour
{
    /// <summary>Persistent key of the player's name.</summary>
    public const string NameKey = "Nombre";

    /// <summary>Units per second covered at speed factor 1.</summary>
    public const float UnitsPerSecond = 8f;

    private const float ArrivalDistance = 0.2f;
    private const float FrozenClipSpeed = 0.0001f;
    private const float DeathClipSpeed = 0.3f;

    public UiText NombreJugador = null!;
    public ClipPlayer anim = null!;
    public float vel = 1f;
    public Vector3 destino { get; private set; }
    public Vector3 origen { get; private set; }
    public SoundClip? sndMuere;
    public SoundClip? sndListo;
    public SoundClip? sndClick;
    public SoundClip? sndNoGo;
    public bool Naciendo { get; private set; } = true;
    public bool Ganador { get; private set; }
    public Material mat = null!;
    public Texture? sangre;
    public Texture? normal;
    public SceneObject? Persona;
    public SceneObject Cartel = null!;
    public SceneObject ExpSangre = null!;
    public UiInputField iNombre = null!;
    public SceneObject Destino = null!;
    public bool PrimeraVez { get; private set; } = true;

    private jugadorFlags? _flags;
    private SoundSource? _sound;
    private readonly List<SceneObject> _runners = new();

    private jugadorFlags Flags => _flags ??= World.Shared<jugadorFlags>();

    /// <summary>The player's runner is running (shared by the world).</summary>
    public bool Corriendo
    {
        get => Flags.Corriendo;
        private set => Flags.Corriendo = value;
    }

    /// <summary>The player's runner is dead (shared by the world).</summary>
    public bool Muerto
    {
        get => Flags.Muerto;
        private set => Flags.Muerto = value;
    }

    private SoundSource? Sound => _sound ??= Owner.Get<SoundSource>();

    protected override void OnCreate() => _flags = World.Shared<jugadorFlags>();

    protected override void BeforeFirstFrame()
    {
        var store = World.Store;
        if (store.HasKey(NameKey))
        {
            // Held to what the field takes when typed: an older or edited file may hold any text.
            string name = iNombre.Fit(store.GetString(NameKey));
            NombreJugador.Text = name;
            iNombre.Text = name;
        }
        destino = Vector3.Zero;
        anim.Play("idle_10");
        Muerto = false;
        origen = Placement.Position;
        Ganador = false;
    }

    /// <summary>Run button.</summary>
    public void btnCorre()
    {
        if (Muerto || Naciendo || Ganador) return;
        Sound?.PlayOneShot(sndClick);
        anim.SetSpeedAll(vel);
        Log.Info($"Runner default clip: {anim.DefaultClipName}");
        anim.Enabled = true;
        if (PrimeraVez) anim.Play("run_00");
        PrimeraVez = false;
        Corriendo = true;
    }

    /// <summary>Stop button: the pose freezes where it is.</summary>
    public void btnPara()
    {
        if (Muerto || Naciendo || Ganador) return;
        Sound?.PlayOneShot(sndClick);
        anim.SetSpeedAll(FrozenClipSpeed);
        Corriendo = false;
    }

    protected override void EveryFrame()
    {
        if (!Corriendo || Muerto || Naciendo || Ganador) return;

        var p = Placement;
        var position = p.Position;
        if (Vector3.Distance(position, destino) < ArrivalDistance)
        {
            Corriendo = false;
            anim.Play("idle_00");
            destino = Vector3.Zero;
            return;
        }

        // Keeps its facing: it is aimed once when it becomes ready and never steered after.
        var forward = p.Forward;
        p.LookAlong(Vector3.Normalize(forward));
        p.Position = MoveTowards(position, destino + forward, UnitsPerSecond * vel * Time.FrameTime);

        if (p.Position.X > RedLightField.FinishX)
        {
            Corriendo = false;
            Ganador = true;
            anim.Enabled = true;
            anim.Play("jump_11");
            var doll = World.Find(SceneNames.Doll)?.Get<dolly>();
            if (doll != null) doll.Ganador();
            else Log.Error($"Runner finished but there is no doll named \"{SceneNames.Doll}\" to score it");
            Cartel.SetActive(true);
        }
    }

    protected override void OnContact(Contact contact)
    {
        Log.Info($"Runner touched a body tagged {contact.OtherTag}");
        if (contact.OtherTag == SceneNames.BarrierTag)
        {
            Corriendo = false;
            anim.Play("idle_10");
        }
    }

    /// <summary>Respawn at the start of a level; ready again three seconds later.</summary>
    public void ReiniciaJugador()
    {
        PrimeraVez = true;
        Cartel.SetActive(true);
        RunLater(nameof(OcultaCartel), 10f);

        Naciendo = true;
        Ganador = false;
        Placement.Position = origen;

        ReposicionaJugadorIA();

        Corriendo = false;
        Muerto = false;
        anim.Play("idle_10");
        destino = Vector3.Zero;

        var store = World.Store;
        store.SetString(NameKey, iNombre.Text ?? "");
        store.Save();
        NombreJugador.Text = store.GetString(NameKey);

        anim.Enabled = true;
        RunLater(nameof(JugadorListo), 3f);

        mat.MainTexture = normal;
    }

    /// <summary>Puts every computer runner back at its own start.</summary>
    public void ReposicionaJugadorIA()
    {
        World.FindAllWithTag(SceneNames.PersonTag, _runners);
        for (int i = 0; i < _runners.Count; i++)
        {
            var o = _runners[i];
            o.Get<jugadorIA>()?.Reposiciona();
            o.Get<jugadorIA01>()?.Reposiciona();
            o.Get<jugadorIA64>()?.Reposiciona();
            o.Get<jugadorIA65>()?.Reposiciona();
            o.Get<jugadorIA128>()?.Reposiciona();
        }
    }

    /// <summary>Ready: aims at the destination marker and re-arms the computer runners.</summary>
    public void JugadorListo()
    {
        var marker = Destino.Position;
        destino = new Vector3(marker.X, Placement.Position.Y, marker.Z);
        Placement.LookAt(destino);

        Naciendo = false;
        Sound?.PlayOneShot(sndListo);
        Corriendo = false;

        World.FindAllWithTag(SceneNames.PersonTag, _runners);
        for (int i = 0; i < _runners.Count; i++)
        {
            var o = _runners[i];
            o.Get<jugadorIA>()?.ReiniciaJugador();
            o.Get<jugadorIA01>()?.ReiniciaJugador();
            o.Get<jugadorIA64>()?.ReiniciaJugador();
            o.Get<jugadorIA65>()?.ReiniciaJugador();
            o.Get<jugadorIA128>()?.ReiniciaJugador();
        }
    }

    /// <summary>Hides the runner's name sign.</summary>
    public void OcultaCartel() => Cartel.SetActive(false);

    /// <summary>Shot by the doll: blood, death cry and a fall.</summary>
    public void Muere()
    {
        Cartel.SetActive(false);

        var p = Placement;
        var burst = World.Spawn(ExpSangre, p.Position, p.Rotation);
        World.Remove(burst, 4f);

        mat.MainTexture = sangre;
        Sound?.PlayOneShot(sndMuere);

        Corriendo = false;
        Muerto = true;

        anim.Enabled = true;
        anim.SetSpeedAll(DeathClipSpeed);
        anim.Play(Random.Range(1, 10) >= 6 ? "down_20_p" : "down_22");
    }

    /// <summary>Kept for the scene's finish-line trigger; does nothing.</summary>
    public void FinLinea(Vector3 dest) { }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance <= maxStep || distance == 0f) return target;
        return current + delta / distance * maxStep;
    }
}
