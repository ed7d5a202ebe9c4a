/*
 * Checks what the game manager does with sign-in, score reports, the leaderboard and achievement
 * screens, and store links, against a headless social service. Build puts that service into a
 * spider fixture, and the sign-in is requested while the fixture starts up. An answer travels in
 * two stages: it is produced off the main thread, then a later frame hands it to the manager. A
 * test that holds its answers therefore releases them first and then lets Settle cover both stages
 * before it looks at the manager or the log.
 */
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Spiders;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class ScoreServicesTests
{
    /// <summary>
    /// With held set, answers wait until ReleaseAll, so a test can act while the sign-in is still
    /// open. The service is returned beside the fixture because its counters and its report list
    /// are what the tests read.
    /// </summary>
    private static (SpiderFixture F, HeadlessSocialService Social) Build(bool held = false, bool signIn = true)
    {
        var social = new HeadlessSocialService(new OffThreadAnswers(held)) { SignInSucceeds = signIn };
        var services = Services.InMemory();
        services.Social = social;
        return (new SpiderFixture(new SpiderSetup { Services = services }), social);
    }

    /// <summary>Lets the answers already released arrive, then runs a frame so the main thread takes them.</summary>
    private static void Settle(SpiderFixture f, HeadlessSocialService social)
    {
        // The wait must come before the step: a frame run before the answer was queued would have
        // nothing to hand over, and the test would depend on thread timing.
        Assert.True(social.Answers.WaitIdle(TimeSpan.FromSeconds(10)));
        f.Host.Step();
    }

    [Fact]
    public void A_successful_sign_in_is_logged_with_the_user_and_lands_on_the_main_thread()
    {
        var (f, social) = Build(held: true);
        // Nothing but Build has run, so this one request came from the start-up itself.
        Assert.Equal(1, social.SignIns);
        social.Answers.ReleaseAll();
        Assert.True(social.Answers.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.False(f.M.Logueado); // answered, but not yet handed over
        f.Host.Step();
        Assert.True(f.M.Logueado);
        var lines = f.Host.Log.Lines.Select(l => l.Message).ToList();
        int ok = lines.IndexOf("Authentication successful");
        Assert.True(ok >= 0);
        Assert.Equal("Username: Ana\nUser ID: fake:ana\nIsUnderage: False", lines[ok + 1]);
    }

    [Fact]
    public void A_failed_sign_in_leaves_the_game_playable_and_reports_nothing()
    {
        var (f, social) = Build(signIn: false);
        Settle(f, social);
        Assert.False(f.M.Logueado);
        Assert.True(f.Host.Log.Contains("Authentication failed"));
        f.M.Restart();
        f.M.Noquieromasvidas();
        Assert.Empty(social.Reports);
        f.M.Marcadores();
        f.M.Logros();
        Assert.Equal((0, 0), (social.LeaderboardShown, social.AchievementsShown));
        Assert.Equal(1 + 2, f.Played("click")); // the restart and both buttons click anyway
    }

    [Fact]
    public void Without_a_social_service_the_sign_in_simply_fails()
    {
        var f = new SpiderFixture();
        Assert.True(f.Host.Log.Contains("Authentication failed"));
        Assert.False(f.M.Logueado);
    }

    [Fact]
    public void A_game_over_before_the_sign_in_answer_reports_nothing_even_when_the_sign_in_then_succeeds()
    {
        var (f, social) = Build(held: true);
        f.M.Restart();
        f.Report(2, 3);
        // This game ends while the sign-in is open, so its points are dropped and not queued. The
        // next game reports 2 alone, with nothing left over from the first.
        f.M.Noquieromasvidas();
        social.Answers.ReleaseAll();
        Settle(f, social);
        Assert.True(f.M.Logueado);
        Assert.Empty(social.Reports);

        f.M.Restart();
        f.Report(2);
        f.M.Noquieromasvidas();
        Assert.Equal(new[] { (2L, SpiderSceneBoard) }, social.Reports);
    }

    private const string SpiderSceneBoard = "spiders.best";

    [Fact]
    public void Every_game_over_after_sign_in_reports_its_points_and_the_answers_are_logged()
    {
        var (f, social) = Build();
        Settle(f, social);
        // A stored best of 100 stands far above both games below, whose expected totals are 2 × 2
        // = 4 and 2 × 4 = 8.
        f.Host.Store.SetInt("Record", 100);

        f.M.Restart();
        f.Report(2, 2);
        f.M.Noquieromasvidas(); // below the best: reported all the same
        Settle(f, social);
        Assert.True(f.Host.Log.Contains("Reported score successfully"));

        // The refused report still appears in Reports, which lists what was sent and not what was
        // accepted. That is why the 8 is expected at the end.
        social.ReportSucceeds = false;
        f.M.Restart();
        f.Report(2, 4);
        f.M.Noquieromasvidas();
        Settle(f, social);
        Assert.True(f.Host.Log.Contains("Failed to report score"));

        // The exit request and stopping at a level-up report nothing.
        f.M.Restart();
        f.M.BotonHome();
        f.Host.Step();
        f.M.Restart();
        f.Report(82);
        f.Report(20);
        f.M.NoContinua();
        Assert.Equal(new[] { (4L, SpiderSceneBoard), (8L, SpiderSceneBoard) }, social.Reports);
    }

    [Fact]
    public void The_leaderboard_and_achievement_buttons_open_their_screens_once_signed_in()
    {
        var (f, social) = Build();
        Settle(f, social);
        f.M.Marcadores();
        f.M.Logros();
        Assert.Equal((1, 1, 2), (social.LeaderboardShown, social.AchievementsShown, f.Played("click")));
    }

    [Fact]
    public void Store_buttons_open_their_links_and_a_refused_link_is_told_for_a_while()
    {
        var f = new SpiderFixture();
        f.M.MasJuegos();
        f.M.BtnRate();
        Assert.Equal(new[] { SpiderLinks.MORE_GAMES_LINK, SpiderLinks.RATE_LINK }, f.Host.Urls.Opened);
        Assert.Equal(2, f.Played("click"));
        Assert.Equal("", f.Notice.Text);

        f.Host.Urls.Result = false;
        f.M.BtnRate();
        Assert.Equal(Strings.English(manager.StoreFailedNoticeKey), f.Notice.Text);
        Assert.True(f.Host.Log.Contains(LogLevel.Warning, SpiderLinks.RATE_LINK));
        // The notice lasts for a limited time and has gone by 3.1 seconds.
        f.Host.Run(3.1f);
        Assert.Equal("", f.Notice.Text);
    }

    [Fact]
    public void A_sign_in_answer_that_comes_after_the_scene_was_left_is_dropped()
    {
        var (f, social) = Build(held: true);
        f.World.LoadScene("empty", _ => { });
        // The answer is released only after the scene change, and Settle makes sure it really
        // arrives. Without that wait the missing log line would prove nothing.
        social.Answers.ReleaseAll();
        Settle(f, social);
        Assert.False(f.Host.Log.Contains("Authentication successful"));
    }
}
