using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.RedLight;

namespace Brunela.Game.Spiders;

/// <summary>Class-wide state of the swipe line, one instance per world; the spider-mode manager reads it.</summary>
public sealed class dibujalineasShared
{
    /// <summary>A stroke is being drawn.</summary>
    public bool Dibujando;
}

/// <summary>
/// The player's stroke on the floor. From a press it follows the pointer with a line whose points
/// lie at height 1 above the places the pointer's ray hits, and it ends the stroke on the release
/// or 0.7 s after the press, whichever comes first. While a stroke is drawn the class-wide flag
/// <see cref="Dibujando"/> is set. A press that a UI control took starts no stroke.
/// </summary>
public sealed class dibujalineas : Behaviour
{
    /// <summary>Seconds from the press after which the stroke ends on its own.</summary>
    public const float StrokeSeconds = 0.7f;

    /// <summary>How far the pointer's ray reaches.</summary>
    public const float RayLength = 120f;

    /// <summary>
    /// Most points one stroke keeps. Over low ground every frame adds a point, and while the game is
    /// frozen the time-out never comes: beyond this the stroke goes on without growing.
    /// </summary>
    public const int MaxPoints = 240;

    private const float Spacing = 0.2f;
    private const float LineHeight = 1f;

    /// <summary>Not read: the line renderer's own look is used.</summary>
    public Material? lineMat;

    /// <summary>Raised once at the end of every stroke, after the report to the runner.</summary>
    public SceneEvent StrokeEnded { get; private set; } = new();

    private dibujalineasShared? _shared;
    private LineRenderer? _line;
    private jugador? _runner;
    private bool _runnerLooked;

    /// <summary>First point of the stroke, at height 1; zero while the stroke has no point.</summary>
    public Vector3 Ini { get; private set; }

    /// <summary>Last point added to the line.</summary>
    public Vector3 Fin { get; private set; }

    /// <summary>A stroke is in progress on this component.</summary>
    public bool Pulsado { get; private set; }

    /// <summary>Clock time of the press that started the stroke; 0 after a time-out.</summary>
    public float tempo { get; private set; }

    /// <summary>Index of the last point written to the line.</summary>
    public int vertices { get; private set; }

    /// <summary>A stroke is being drawn (class-wide).</summary>
    public bool Dibujando
    {
        get => Shared.Dibujando;
        private set => Shared.Dibujando = value;
    }

    private dibujalineasShared Shared => _shared ??= World.Shared<dibujalineasShared>();

    private LineRenderer Line => _line ??= Owner.Require<LineRenderer>();

    protected override void OnCreate() => _shared = World.Shared<dibujalineasShared>();

    protected override void OnCloned(Component original) => StrokeEnded = new SceneEvent();

    protected override void BeforeFirstFrame()
    {
        Ini = Vector3.Zero;
        Fin = Vector3.Zero;
        Dibujando = false;
        vertices = 0;
        Line.Visible = false;
    }

    protected override void EveryFrame()
    {
        var input = Input;
        var line = Line;

        if (input.PointerReleased)
        {
            if (Pulsado) ReportEnd();
            EndStroke();
            vertices = 0;
        }

        if (input.PointerPressed && !input.PointerOverUi)
        {
            if (!Pulsado)
            {
                line.PointCount = 2;
                line.Visible = true;
            }
            Pulsado = true;
            Dibujando = true;
            tempo = Time.ClockTime;
        }

        if (tempo > 0f && Time.ClockTime - tempo > StrokeSeconds && Pulsado)
        {
            ReportEnd();
            tempo = 0f;
            EndStroke();
            line.PointCount = 0;
            vertices = 0;
        }

        if (Pulsado) Follow(input.PointerPosition, line);
    }

    private void Follow(Vector2 pointer, LineRenderer line)
    {
        var camera = World.Render.ActiveCamera;
        if (camera == null) return;
        if (!World.Physics.RaycastFromCamera(camera, pointer, RayLength, out var hit)) return;
        if (hit.Object.Name == SceneNames.IgnoredByLine) return;

        var p = hit.Point;
        if (Ini == Vector3.Zero) Ini = new Vector3(p.X, LineHeight, p.Z);
        if (Vector3.Distance(p, Fin) > Spacing && vertices < MaxPoints - 1)
        {
            Fin = new Vector3(p.X, LineHeight, p.Z);
            vertices++;
            line.PointCount = vertices + 1;
            line.SetPoint(0, Ini);
            line.SetPoint(vertices, Fin);
        }
    }

    private void EndStroke()
    {
        Pulsado = false;
        Ini = Vector3.Zero;
        Fin = Vector3.Zero;
        Dibujando = false;
        Line.Visible = false;
    }

    /// <summary>Tells the runner (when the scene has one) and the scene's listeners that the stroke ended.</summary>
    private void ReportEnd()
    {
        if (!_runnerLooked || _runner is { IsAttached: true, Owner.IsDestroyed: true })
        {
            _runner = World.Find(SceneNames.Runner)?.Get<jugador>();
            _runnerLooked = true;
        }
        _runner?.FinLinea(Fin);
        // The flag drops first, so reports that the listeners cause are not counted into this stroke.
        Dibujando = false;
        StrokeEnded.Invoke();
    }
}
