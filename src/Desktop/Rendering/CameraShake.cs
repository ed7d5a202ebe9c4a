using System.Numerics;
using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>
/// The desktop's stand-in for a phone's vibration: a short shake of the camera that dies away.
/// <see cref="Vibrate"/> may be called from any thread; the shake itself is advanced and read on
/// the main thread.
/// </summary>
public sealed class CameraShake : IVibration
{
    public const float Duration = 0.3f;
    public const float Amplitude = 0.08f;

    private int _requests;
    private float _left;
    private uint _rng = 0x9E3779B9u;

    /// <summary>How far the camera is pushed this frame (world units).</summary>
    public Vector3 Offset { get; private set; }

    public bool Active => _left > 0f;

    /// <summary>The player asked for reduced motion: shakes asked for are dropped.</summary>
    public bool Still { get; set; }

    public void Vibrate() => Interlocked.Increment(ref _requests);

    /// <summary>Moves the shake on by <paramref name="dt"/> seconds of real time.</summary>
    public void Advance(float dt)
    {
        if (Interlocked.Exchange(ref _requests, 0) > 0 && !Still) _left = Duration;
        if (Still) _left = 0f;
        if (_left <= 0f)
        {
            Offset = Vector3.Zero;
            return;
        }
        _left = MathF.Max(0f, _left - (float.IsFinite(dt) && dt > 0f ? dt : 0f));
        float strength = Amplitude * (_left / Duration);
        Offset = new Vector3(Next(), Next(), Next() * 0.5f) * strength;
    }

    private float Next()
    {
        // xorshift32: cheap and allocation-free; the look of the shake needs no better.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }
}
