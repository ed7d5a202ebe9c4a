using System.Globalization;

namespace Brunela.Engine.Platform;

/// <summary>
/// Puts a social service behind the platform answers: each sign-in or score report is numbered in
/// the order the game asked, and its answer (from the service's own thread) is handed over as a
/// "social" answer, so the game's callback runs on the main thread at a frame boundary, is
/// recorded with its frame, and a replay answers from the recording without signing in or
/// writing a score. The signed-in user is the one the last sign-in answer brought.
/// </summary>
public sealed class HandoverSocialService : ISocialService, IAnswerLayer
{
    public const string Kind = "social";

    private readonly ISocialService _inner;
    private readonly Dictionary<long, Action<bool>> _waiting = new();
    private PlatformAnswers? _answers;
    private long _nextId;
    private SocialUser _user;

    public HandoverSocialService(ISocialService inner) => _inner = inner;

    /// <summary>The service that signs in and keeps scores.</summary>
    public ISocialService Inner => _inner;

    public SocialUser LocalUser => _answers == null ? _inner.LocalUser : _user;

    public void Attach(PlatformAnswers answers)
    {
        _answers = answers;
        answers.Handle(Kind, Answer);
    }

    public void Authenticate(Action<bool> answer)
    {
        if (_answers == null) { _inner.Authenticate(answer); return; }
        long id = Wait(answer);
        var answers = _answers;
        if (!answers.Replaying)
            _inner.Authenticate(ok =>
            {
                var u = _inner.LocalUser;
                answers.Post(Kind, Encode(id, "signin", ok, [u.Name ?? "", u.Id ?? "", u.IsUnderage ? "1" : "0"]));
            });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> answer)
    {
        if (_answers == null) { _inner.ReportScore(score, leaderboardId, answer); return; }
        long id = Wait(answer);
        var answers = _answers;
        if (!answers.Replaying) _inner.ReportScore(score, leaderboardId, ok => answers.Post(Kind, Encode(id, "report", ok, [])));
    }

    /// <summary>Screens are output: a replay shows none.</summary>
    public void ShowLeaderboard()
    {
        if (_answers is not { Replaying: true }) _inner.ShowLeaderboard();
    }

    public void ShowAchievements()
    {
        if (_answers is not { Replaying: true }) _inner.ShowAchievements();
    }

    private long Wait(Action<bool> answer)
    {
        long id = _nextId++;
        _waiting[id] = answer;
        return id;
    }

    // "id what ok [name id underage]", each part escaped as session files escape texts.
    private static string Encode(long id, string what, bool ok, string[] user)
    {
        var parts = new List<string> { id.ToString(CultureInfo.InvariantCulture), what, ok ? "1" : "0" };
        foreach (var u in user) parts.Add(SessionFile.Escape(u));
        return string.Join(' ', parts);
    }

    private void Answer(string payload)
    {
        var parts = payload.Split(' ');
        if (parts.Length < 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long id) || parts[2] is not ("0" or "1")
            || (parts[1] == "signin" && parts.Length != 6) || (parts[1] != "signin" && parts.Length != 3))
        {
            _answers?.Log.Warning("A social answer that could not be read was dropped");
            return;
        }
        bool ok = parts[2] == "1";
        if (parts[1] == "signin")
        {
            if (!SessionFile.TryUnescape(parts[3], out string name) || !SessionFile.TryUnescape(parts[4], out string userId)) return;
            _user = new SocialUser(name, userId, parts[5] == "1");
        }
        if (_waiting.Remove(id, out var answer)) answer(ok);
    }
}
