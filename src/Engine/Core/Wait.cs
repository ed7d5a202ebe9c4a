namespace Brunela.Engine.Core;

/// <summary>What a waiting routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly byte Kind; // 0 next frame, 1 game seconds, 2 web request
    internal readonly float Duration;
    internal readonly WebRequest? Request;

    private Wait(byte kind, float seconds, WebRequest? request)
    {
        Kind = kind;
        Duration = seconds;
        Request = request;
    }

    public static Wait NextFrame => default;
    public static Wait Seconds(float seconds) => new(1, seconds, null);
    public static Wait For(WebRequest request) => new(2, 0f, request);
}
