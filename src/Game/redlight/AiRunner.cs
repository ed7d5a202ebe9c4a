using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.RedLight;

/// <summary>The running and dead flags of one computer-runner class, shared by its instances in one world.</summary>
public abstract class AiFlags
{
    public bool Corriendo;
    public bool Muerto;
}

/// <summary>The flag pair of the runner class <typeparamref name="TMember"/>; the type is the key of its per-world holder.</summary>
public sealed class AiFlags<TMember> : AiFlags where TMember : AiRunner
{
    public static AiFlags Of(World world) => world.Shared<AiFlags<TMember>>();
}

/// <summary>
/// A computer runner on the red-light field. It watches the traffic light: under green it may start
/// at random and then runs straight ahead; running on any frame the light is not green gets it
/// caught (a gunshot from itself, death shortly after). Past x = 18 it stops, jumps and is safe.
/// The player's runner puts it back with <see cref="Reposiciona"/> and re-arms it with
/// <see cref="ReiniciaJugador"/>. Each member class passes its <see cref="AiTuning"/> and its own
/// flag pair; the behaviour is otherwise the same for all.
/// </summary>
public abstract class AiRunner : Behaviour
{
    private const float SpeedFactor = 8f;
    private const int GreenStartAbove = 960;

    private readonly AiTuning _tuning;
    private readonly Func<World, AiFlags> _flagsOf;
    private AiFlags? _flags;
    private SoundSource? _sound;
    private bool _hasOrigen;

    /// <summary>The runner's clip player. Set in the scene; replaced before the first frame by the one on this object.</summary>
    public ClipPlayer? anim;

    /// <summary>Speed factor: forward speed is <c>vel</c> × 8 units/s and the running clip speed. Redrawn in [1, 2] on every re-arm.</summary>
    public float vel = 1f;

    private Vector3 origen;

    public SoundClip? sndMuere;
    public SoundClip? sndListo;
    public SoundClip? sndDisparo;

    private bool Naciendo = true;
    private bool Ganador;

    /// <summary>The runner's own body material; its main texture swaps between <see cref="normal"/> and <see cref="sangre"/>.</summary>
    public Material? mat;
    public Texture? sangre;
    public Texture? normal;

    /// <summary>The traffic light; replaced before the first frame by the light on "Spot Light".</summary>
    public Light? LuzSemaforo;

    // Unused by the class that catches on every frame (see AiTuning.HasPreMuerte).
    private bool PreMuerte;

    protected AiRunner(AiTuning tuning, Func<World, AiFlags> flagsOf)
    {
        _tuning = tuning;
        _flagsOf = flagsOf;
    }

    /// <summary>This class's tuning.</summary>
    public AiTuning Tuning => _tuning;

    private AiFlags Flags => _flags ??= _flagsOf(World);

    /// <summary>Class-wide: some instance of this runner class is running (one value for all its instances in this world).</summary>
    public bool Corriendo
    {
        get => Flags.Corriendo;
        set => Flags.Corriendo = value;
    }

    /// <summary>Class-wide: this runner class has died; blocks starting, moving and a second death.</summary>
    public bool Muerto
    {
        get => Flags.Muerto;
        set => Flags.Muerto = value;
    }

    private SoundSource? Sound => _sound ??= Get<SoundSource>();

    protected override void OnCreate() => _flags = _flagsOf(World);

    protected override void BeforeFirstFrame()
    {
        origen = Placement.Position;
        _hasOrigen = true;
        // The first re-arm plays through the scene's clip player; without one, use this object's.
        anim ??= Get<ClipPlayer>();
        ReiniciaJugador();
        anim = Get<ClipPlayer>() ?? anim;
        LuzSemaforo = World.Find(SceneNames.TrafficLight)?.Get<Light>() ?? LuzSemaforo;
        anim?.Play("idle_00");
        Muerto = false;
        if (_tuning.HasPreMuerte) PreMuerte = false;
        Ganador = false;
        WarnAboutMissingParts();
    }

    /// <summary>Back to the start, idle, not ready, normal look. Flags, speed and a scheduled death stay as they are.</summary>
    public void Reposiciona()
    {
        RecordOrigen();
        Placement.Position = origen;
        anim?.Play("idle_00");
        Naciendo = true;
        SetTexture(normal);
    }

    /// <summary>Re-arms the runner for a new round: new speed, flags cleared, idle, ready after a random whole number of seconds.</summary>
    public void ReiniciaJugador()
    {
        RecordOrigen();
        vel = Random.Range(1f, 2f);
        if (_tuning.HasPreMuerte) PreMuerte = false;
        if (_tuning.RearmSetsNaciendo) Naciendo = true;
        Ganador = false;
        Corriendo = false;
        Muerto = false;
        if (_tuning.RearmMovesHome) Placement.Position = origen;
        anim?.Play("idle_00");
        RunLater(nameof(JugadorListo), Random.Range(2, _tuning.ReadyDelayEnd));
        SetTexture(normal);
    }

    /// <summary>
    /// Calls off a ready signal still pending from an earlier re-arm: a level about to start makes
    /// the runner ready through its own re-arm only, so nobody is ready before the others.
    /// </summary>
    public void AnulaListo() => CancelTimers(nameof(JugadorListo));

    private void JugadorListo()
    {
        Naciendo = false;
        if (_tuning.ReadyPlaysSound) Sound?.PlayOneShot(sndListo);
    }

    /// <summary>Kills the runner (run by its own timer after a catch); nothing if its class is already dead.</summary>
    public void Muere()
    {
        if (Muerto) return;
        SetTexture(sangre);
        float pitch = Random.Range(0.8f, 1.2f);
        var sound = Sound;
        if (sound != null)
        {
            sound.Pitch = pitch;
            sound.PlayOneShot(sndMuere);
        }
        Corriendo = false;
        Muerto = true;
        if (_tuning.DeathClipSpeed is float speed) anim?.SetSpeedAll(speed);
        bool down20 = _tuning.DeathClip == AiDeathClip.AlwaysDown20 || Random.Range(1, 10) > 5;
        anim?.Play(down20 ? "down_20_p" : "down_22");
    }

    protected override void EveryFrame()
    {
        var light = LuzSemaforo;
        bool green = light != null && light.Color.SquaredDistance(Color.Green) < 1e-10f;

        if (!green)
        {
            if (Corriendo)
            {
                if (_tuning.Catch == AiCatch.EveryFrame)
                {
                    Sound?.PlayOneShot(sndDisparo);
                    RunLater(nameof(Muere), 0.2f);
                }
                else if (!PreMuerte)
                {
                    PreMuerte = true;
                    Sound?.PlayOneShot(sndDisparo);
                    RunLater(nameof(Muere), Random.Range(0.1f, 0.8f));
                }
            }
            // A random stop; a death already scheduled still comes.
            if (Random.Range(1, 1000) > _tuning.RedStopAbove && Corriendo && !Muerto)
            {
                anim?.Play("idle_00");
                Corriendo = false;
            }
        }
        else if (Random.Range(1, 1000) > GreenStartAbove && !Corriendo && !Ganador && !Muerto && !Naciendo)
        {
            Correee();
        }

        if (Corriendo && !Muerto && !Naciendo && !Ganador)
        {
            Placement.Position += Placement.Forward * (vel * Time.FrameTime * SpeedFactor);
            if (Placement.Position.X > RedLightField.FinishX)
            {
                Corriendo = false;
                Ganador = true;
                anim?.Play("jump_11");
            }
        }
    }

    private void Correee()
    {
        if (Muerto || Naciendo) return;
        Corriendo = true;
        if (anim == null) return;
        anim.SetSpeedAll(vel);
        anim.PlayQueuedNow("run_00");
    }

    protected override void OnContact(Contact contact) => Touch(contact);

    protected override void OnContactStay(Contact contact) => Touch(contact);

    private void Touch(Contact contact)
    {
        Log.Info(contact.OtherTag);
        if (contact.OtherTag != SceneNames.BarrierTag) return;
        Corriendo = false;
        anim?.Play("idle_00");
    }

    // The start is the position before the first frame; a reset that comes before that frame
    // records it first, so it cannot send the runner to the world origin.
    private void RecordOrigen()
    {
        if (_hasOrigen) return;
        origen = Placement.Position;
        _hasOrigen = true;
    }

    private void SetTexture(Texture? texture)
    {
        if (mat != null) mat.MainTexture = texture;
    }

    private void WarnAboutMissingParts()
    {
        string who = $"{GetType().Name} on \"{Owner.Name}\"";
        if (anim == null) Log.Warning($"{who}: no clip player; it runs without clips");
        if (LuzSemaforo == null) Log.Warning($"{who}: no light on \"Spot Light\"; it never sees green and stays put");
        if (mat == null) Log.Warning($"{who}: no material; its look does not change");
        if (Sound == null) Log.Warning($"{who}: no sound source; it makes no sound");
    }
}
