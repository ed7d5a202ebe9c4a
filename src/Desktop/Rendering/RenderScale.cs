namespace Brunela.Desktop;

/// <summary>
/// Picks the resolution the 3D view is drawn at, as a fraction of the window's. On a software
/// rasteriser the processor pays for every pixel, so while frames stay over budget the view drops to
/// a lower resolution (drawn into a texture and stretched over the window; the UI stays sharp), and
/// goes back up once the lower size leaves clear room for the higher one.
/// <para>
/// Decisions are made on the median of a window of frames, so one slow frame (a stall of the
/// machine) moves nothing; a frame far over any budget (a minimised or dragged window) starts the
/// window afresh, and the first second is not judged (shaders and code warming up). Going down takes
/// one step at a time, the smallest loss of sharpness first, and never below the last of <see cref="Steps"/>,
/// 70 %, under which the view looks pixelated: a machine too slow even there keeps 70 % and
/// its frames run late, rather than the picture falling apart. Going up needs the higher step to be
/// expected well under budget for several windows in a row (assuming the cost follows the pixel
/// count), so the scale does not swing between two steps.
/// </para>
/// <para>
/// Some of a frame's cost does not shrink with the view (the stretch over the window, the UI,
/// presenting), so the pixel estimate is pessimistic going up. With some room left for a while the
/// governor tries the step above; if that goes over budget it comes back down and waits twice as
/// long before the next try (up to a minute), so a step that does not fit costs a half-second
/// window now and then, not a swing.
/// </para>
/// </summary>
public sealed class RenderScaleGovernor
{
    /// <summary>The scales the view follows the frames through, full size first; the last is the floor.</summary>
    public static readonly float[] Steps = [1f, 0.85f, 0.7f];

    /// <summary>The lowest scale that can be fixed (<c>--render-scale</c>); the frames never take the view below <see cref="Steps"/>' last.</summary>
    public const float LowestFixed = 0.5f;

    /// <summary>Frames a decision looks at.</summary>
    public const int WindowFrames = 30;

    /// <summary>A window whose median is over this part of the budget steps down.</summary>
    public const double OverBudget = 0.9;

    /// <summary>Going up needs the higher step expected under this part of the budget...</summary>
    public const double Room = 0.7;

    /// <summary>...for this many windows in a row.</summary>
    public const int RoomyWindows = 4;

    /// <summary>Frames longer than this are no sign of the drawing's cost: the window starts afresh.</summary>
    public const double StallMs = 250;

    /// <summary>Frames skipped after a change (the new target is made, caches warm).</summary>
    public const int SettleFrames = 5;

    /// <summary>Frames skipped at the start: the first frames compile shaders and warm code up.</summary>
    public const int StartFrames = 60;

    /// <summary>A try at the step above needs the median under this part of the budget...</summary>
    public const double TryRoom = 0.8;

    /// <summary>...for this many windows in a row at first (5 s at 60 a second), twice as many after each failed try, up to <see cref="MaxTryWindows"/>.</summary>
    public const int FirstTryWindows = 10;
    public const int MaxTryWindows = 120;

    private readonly double _budgetMs;
    private readonly double[] _window = new double[WindowFrames];
    private readonly double[] _sorted = new double[WindowFrames];
    private int _count;
    private int _settle;
    private int _roomy;
    private int _step;
    private int _tryRoomy;
    private int _tryWindows = FirstTryWindows;
    private bool _trying; // the last change was a try at the step above: its first window tells

    /// <param name="budgetMs">Time a frame may take: 1000 / the frame rate aimed at.</param>
    /// <param name="fixedScale">A scale to keep whatever the frames cost (clamped to the steps' range), or null to follow them.</param>
    public RenderScaleGovernor(double budgetMs, float? fixedScale = null)
    {
        _budgetMs = double.IsFinite(budgetMs) && budgetMs > 0 ? budgetMs : 1000.0 / 60;
        if (fixedScale is { } f)
        {
            Fixed = true;
            Scale = float.IsFinite(f) ? Math.Clamp(f, LowestFixed, 1f) : 1f;
        }
        Lowest = Scale;
        _settle = StartFrames;
    }

    /// <summary>The scale to draw the next frame at.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Whether the scale is set and does not follow the frames.</summary>
    public bool Fixed { get; }

    /// <summary>The lowest scale used so far, and how many times the scale changed.</summary>
    public float Lowest { get; private set; }
    public int Changes { get; private set; }

    /// <summary>Takes one frame's work (everything but the wait for the next frame). Returns whether the scale changed.</summary>
    public bool Observe(double workMs)
    {
        if (Fixed) return false;
        if (!double.IsFinite(workMs) || workMs < 0 || workMs > StallMs)
        {
            _count = 0;
            return false;
        }
        if (_settle > 0)
        {
            _settle--;
            return false;
        }
        _window[_count++] = workMs;
        if (_count < WindowFrames) return false;
        _count = 0;
        Array.Copy(_window, _sorted, WindowFrames);
        Array.Sort(_sorted);
        double median = (_sorted[WindowFrames / 2 - 1] + _sorted[WindowFrames / 2]) / 2;

        bool tried = _trying;
        _trying = false;
        if (median > OverBudget * _budgetMs && _step < Steps.Length - 1)
        {
            _roomy = _tryRoomy = 0;
            if (tried) _tryWindows = Math.Min(MaxTryWindows, _tryWindows * 2); // the step above does not fit: back, and wait longer
            return Change(_step + 1);
        }
        if (tried) _tryWindows = FirstTryWindows;
        if (_step == 0)
        {
            _roomy = _tryRoomy = 0;
            return false;
        }
        _roomy = Expected(median, _step - 1) < Room * _budgetMs ? _roomy + 1 : 0;
        _tryRoomy = median < TryRoom * _budgetMs ? _tryRoomy + 1 : 0;
        if (_roomy >= RoomyWindows) return Change(_step - 1);
        if (_tryRoomy < _tryWindows) return false;
        _trying = true;
        return Change(_step - 1);
    }

    // The cost at another step if it follows the pixel count (the area, so the square of the scale).
    private double Expected(double median, int step)
    {
        double r = Steps[step] / Steps[_step];
        return median * r * r;
    }

    private bool Change(int step)
    {
        _step = step;
        Scale = Steps[step];
        if (Scale < Lowest) Lowest = Scale;
        Changes++;
        _settle = SettleFrames;
        _roomy = _tryRoomy = 0;
        return true;
    }
}
