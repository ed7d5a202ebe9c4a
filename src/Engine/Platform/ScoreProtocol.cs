namespace Brunela.Engine.Platform;

/// <summary>
/// The score server's protocol, as the game and the server both speak it (JSON over HTTPS, UTF-8):
/// <code>
/// POST /v1/signin                       {"secret","name"}          → {"player","name","token","expires","registered"}
/// POST /v1/players/{player}/runs?board=B&amp;score=S&amp;version=V   (Authorization: Bearer TOKEN,
///      body: the session file, gzip)                                → {"run","board","score","best","rank"}
/// GET  /v1/boards/{board}/top?count=N                               → {"board","total","entries":[...]}
/// GET  /v1/boards/{board}/around/{player}?count=N                   → {"board","total","rank","entries":[...]}
/// GET  /v1/runs/{run}/recording                                     → the session file, gzip
/// GET  /v1/info                                                     → {"version","boards",limits}
/// </code>
/// An entry is {"rank","player","name","score","run","date"}. A refusal is a 4xx or 5xx status with
/// {"error": one of the codes below, "reason": a sentence for the log and the screen}.
/// </summary>
public static class ScoreProtocol
{
    public const string SignInPath = "/v1/signin";
    public const string InfoPath = "/v1/info";

    /// <summary>The board of spider squash's best score.</summary>
    public const string SpiderBoard = "spiders.best";

    /// <summary>The board of the red-light round's best points total.</summary>
    public const string RedLightBoard = "redlight.best";

    public static readonly IReadOnlyList<string> Boards = [SpiderBoard, RedLightBoard];

    /// <summary>The player's secret: this many random bytes, base64url without padding.</summary>
    public const int SecretBytes = 32;

    /// <summary>
    /// Store keys under this prefix are the player's own (the score server's secret): a session
    /// recording must never carry them, and the server refuses one that does.
    /// </summary>
    public const string PrivateKeyPrefix = "secret.";

    /// <summary>Where the game keeps its score-server secret in the store.</summary>
    public const string SecretKey = PrivateKeyPrefix + "score-server";

    /// <summary>A compressed recording larger than this is refused unread.</summary>
    public const int MaxCompressedBytes = 4 * 1024 * 1024;

    /// <summary>A recording that inflates past this is refused (about two and a half hours of play).</summary>
    public const int MaxRecordingBytes = 16 * 1024 * 1024;

    /// <summary>A JSON request body larger than this is refused.</summary>
    public const int MaxJsonBytes = 4 * 1024;

    /// <summary>The most entries a board answer holds.</summary>
    public const int MaxCount = 100;

    public static string RunsPath(long player) => $"/v1/players/{player}/runs";
    public static string TopPath(string board) => $"/v1/boards/{Uri.EscapeDataString(board)}/top";
    public static string AroundPath(string board, long player) => $"/v1/boards/{Uri.EscapeDataString(board)}/around/{player}";
    public static string RecordingPath(long run) => $"/v1/runs/{run}/recording";

    /// <summary>The codes of refusals.</summary>
    public static class Errors
    {
        public const string BadRequest = "bad-request";
        public const string BadSecret = "bad-secret";
        public const string BadToken = "bad-token";
        public const string OtherPlayer = "other-player";
        public const string UnknownBoard = "unknown-board";
        public const string UnknownVersion = "unknown-version";
        public const string UnknownPlayer = "unknown-player";
        public const string UnknownRun = "unknown-run";
        public const string TooLarge = "too-large";
        public const string BadRecording = "bad-recording";
        public const string SecretInRecording = "secret-in-recording";
        public const string AlreadySubmitted = "already-submitted";
        public const string DoesNotVerify = "does-not-verify";
        public const string Busy = "busy";
        public const string RateLimited = "rate-limited";
    }
}
