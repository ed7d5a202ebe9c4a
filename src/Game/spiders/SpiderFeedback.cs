using System.Globalization;
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.UI;

namespace Brunela.Game.Spiders;

/// <summary>
/// What the player sees of each hit and loss, on top of the manager's own displays: the points of
/// every counted report popping up where its creature stood (an escape's in red), a stroke's
/// combo over the middle of what it squashed ("Combo ×4 +4": the reports and the bonus they
/// gave), a short flash on every squash, "5 got away: −1 life" when the fifth escape takes a
/// life, and "+1 BOMB" beside the bomb counter when a bomb reward lands. The popups are a fixed
/// set of labels used in turn, so a busy floor makes nothing new. With the player's
/// <see cref="AppSettings.ReducedMotion"/> the flash is softer.
/// </summary>
public sealed class SpiderFeedback : Behaviour
{
    public const float PopupLife = 0.9f, ComboLife = 1.4f, NoticeLife = 2.5f, BombNoticeLife = 1.8f, FlashLife = 0.12f;
    public const float FlashAlpha = 0.3f, SoftFlashAlpha = 0.1f;

    /// <summary>Labels in the pool: more than a bomb on a full floor reports at once.</summary>
    public const int PopupCount = 24;

    private const float PopupRise = 2.6f, Lift = 2.2f, BigLift = 7f, ComboLift = 6f;
    private const float PointSize = 30f, ComboSize = 38f;

    private static readonly Color Gain = new(1f, 0.9f, 0.3f);
    private static readonly Color Loss = new(1f, 0.35f, 0.3f);
    private static readonly Color ComboColor = new(1f, 0.55f, 0.85f);
    private static readonly Color LabelBack = new(0.08f, 0.04f, 0.08f, 0.55f);

    public manager Manager = null!;
    public SpiderHud Hud = null!;

    private readonly Popup[] _popups = new Popup[PopupCount];
    private readonly Dictionary<int, string> _points = new();
    private readonly Dictionary<int, string> _combos = new();
    private string _combosLanguage = "";
    private int _next;
    private Vector3 _strokeSum;
    private int _strokePlaced;
    private float _flash = -1f, _notice = -1f, _bombNotice = -1f;
    private int _bombs;
    private AppSettings _settings = null!;

    private struct Popup
    {
        public SceneObject Object;
        public WorldText Text;
        public Vector3 From;
        public Color Color;
        public float Age, Life;
    }

    protected override void OnCreate()
    {
        _settings = World.Shared<AppSettings>();
        var root = World.CreateObject("Popups");
        for (int i = 0; i < PopupCount; i++)
        {
            var o = World.CreateObject("Popup" + i.ToString(CultureInfo.InvariantCulture), root);
            var text = o.Add(new WorldText { Size = PointSize, Background = LabelBack });
            o.SetActive(false);
            _popups[i] = new Popup { Object = o, Text = text };
        }
        Manager.Counted.Add(OnCounted);
        Manager.StrokeCashed.Add(OnStroke);
        Manager.EscapesCostLife.Add(OnEscapes);
    }

    protected override void BeforeFirstFrame() => _bombs = Manager.Bombas;

    private void OnCounted(SpiderReport r)
    {
        if (r.Placed)
        {
            float lift = Math.Abs(r.Points) >= 10 ? BigLift : Lift;
            Pop(PointsText(r.Points), r.At + new Vector3(0f, lift, 0f), r.Points < 0 ? Loss : Gain, PointSize, PopupLife);
            if (r.DuringStroke)
            {
                _strokeSum += r.At;
                _strokePlaced++;
            }
        }
        if (r.Points > 0) _flash = 0f;
    }

    private void OnStroke(int reports)
    {
        if (reports >= 2 && _strokePlaced > 0)
            Pop(ComboText(reports), _strokeSum / _strokePlaced + new Vector3(0f, ComboLift, 0f), ComboColor, ComboSize, ComboLife);
        _strokeSum = Vector3.Zero;
        _strokePlaced = 0;
    }

    private void OnEscapes()
    {
        _notice = 0f;
        Hud.EscapeNotice.SetActive(true);
    }

    private void Pop(string text, Vector3 at, Color color, float size, float life)
    {
        ref var p = ref _popups[_next];
        _next = (_next + 1) % PopupCount;
        p.Text.Text = text;
        p.Text.Size = size;
        p.Text.Color = color;
        p.Text.Background = LabelBack;
        p.Color = color;
        p.From = at;
        p.Age = 0f;
        p.Life = life;
        p.Object.Placement.Position = at;
        if (!p.Object.ActiveSelf) p.Object.SetActive(true);
    }

    protected override void EveryFrame()
    {
        float dt = Time.FrameTime;
        for (int i = 0; i < PopupCount; i++)
        {
            ref var p = ref _popups[i];
            if (!p.Object.ActiveSelf) continue;
            p.Age += dt;
            float t = p.Age / p.Life;
            if (t >= 1f)
            {
                p.Object.SetActive(false);
                continue;
            }
            // Up quickly, then easing; fading over the second half.
            float rise = 1f - (1f - t) * (1f - t);
            p.Object.Placement.Position = p.From + new Vector3(0f, PopupRise * rise, 0f);
            float alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f;
            p.Text.Color = p.Color with { A = alpha };
            p.Text.Background = LabelBack with { A = LabelBack.A * alpha };
        }

        var flash = Hud.HitFlash;
        if (_flash >= 0f)
        {
            _flash += dt;
            float left = 1f - _flash / FlashLife;
            if (left <= 0f)
            {
                _flash = -1f;
                flash.Visible = false;
            }
            else
            {
                flash.Visible = true;
                flash.Color = flash.Color with { A = (_settings.ReducedMotion ? SoftFlashAlpha : FlashAlpha) * left };
            }
        }

        if (_notice >= 0f && (_notice += dt) >= NoticeLife)
        {
            _notice = -1f;
            Hud.EscapeNotice.SetActive(false);
        }

        int bombs = Manager.Bombas;
        if (bombs > _bombs)
        {
            _bombNotice = 0f;
            Hud.BombNotice.Owner.SetActive(true);
        }
        _bombs = bombs;
        if (_bombNotice >= 0f && (_bombNotice += dt) >= BombNoticeLife)
        {
            _bombNotice = -1f;
            Hud.BombNotice.Owner.SetActive(false);
        }
    }

    private string PointsText(int points)
    {
        if (_points.TryGetValue(points, out var s)) return s;
        s = (points < 0 ? "\u2212" : "+") + Math.Abs(points).ToString(CultureInfo.InvariantCulture);
        _points[points] = s;
        return s;
    }

    /// <summary>The combo's line: how many reports the stroke gathered, and the bonus points they gave (one each).</summary>
    public string ComboText(int reports)
    {
        string language = Shared<AppSettings>().Language;
        if (language != _combosLanguage)
        {
            _combos.Clear();
            _combosLanguage = language;
        }
        if (_combos.TryGetValue(reports, out var s)) return s;
        s = World.Text("spiders.combo", reports);
        _combos[reports] = s;
        return s;
    }
}
