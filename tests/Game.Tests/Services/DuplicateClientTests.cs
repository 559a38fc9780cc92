/*
 * Checks what happens when a second Leaderboards component is added while one is already
 * registered. The duplicate's object is removed and the first stays the instance, yet the
 * duplicate can still start a sign-in whose outcome reaches both. Whether it does depends on the
 * state it meets: it retries after a failure, joins an attempt under way and does nothing when the
 * player is signed in. The tests tell these cases apart by counting log lines, pop-ups and network
 * requests.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class DuplicateClientTests
{
    [Fact]
    public void A_duplicate_removes_its_object_keeps_the_instance_and_its_failed_attempt_reaches_both_instances()
    {
        using var game = ServicesGame.Unreachable();
        var first = game.AddLeaderboards();
        var firstPopUps = 0;
        first.OnShowPopUp += () => firstPopUps++;
        game.RunUntilLogged("SignInFailed:");

        var duplicate = game.AddLeaderboards();
        var duplicatePopUps = 0;
        duplicate.OnShowPopUp += () => duplicatePopUps++;
        // The first attempt fails with one instance present and logs one line; the duplicate's
        // attempt is heard by both and logs two, which makes three. By the same count the first
        // shows two pop-ups and the duplicate one.
        game.RunUntilLogged("SignInFailed:", count: 3);
        // Gives a surplus attempt or report time to show up before the exact counts are checked.
        game.RunFor(0.1);

        Assert.Same(first, Leaderboards.Instance);
        Assert.True(duplicate.SceneObject.IsRemoved);
        Assert.False(first.SceneObject.IsRemoved);
        Assert.Equal(3, game.LinesStartingWith("SignInFailed:").Length);
        Assert.Equal(2, firstPopUps);
        Assert.Equal(1, duplicatePopUps);
        Assert.False(first.haveInternet);
        Assert.False(duplicate.haveInternet);
    }

    [Fact]
    public void A_later_successful_attempt_by_a_duplicate_gives_the_registered_instance_its_internet_back()
    {
        using var game = ServicesGame.WithServices();
        // The network must go down before the component is added, because adding it starts the
        // sign-in.
        game.Network.Offline = true;
        var first = game.AddLeaderboards();
        game.RunUntilLogged("SignInFailed:");
        Assert.False(first.haveInternet);

        game.Network.Offline = false;
        var duplicate = game.AddLeaderboards();
        // Two lines from one successful attempt, one for each instance.
        game.RunUntilLogged("Signed in as: ", count: 2);

        Assert.Equal(2, game.LinesStartingWith("Signed in as: ").Length);
        Assert.True(first.haveInternet);
        Assert.True(duplicate.haveInternet);
        Assert.Same(first, Leaderboards.Instance);
    }

    [Fact]
    public void A_query_made_while_a_duplicates_sign_in_is_under_way_goes_out_after_it_as_the_signed_in_player()
    {
        using var game = ServicesGame.WithServices();
        game.Network.Offline = true;
        var first = game.AddLeaderboards();
        game.RunUntilLogged("SignInFailed:");
        game.Network.Offline = false;

        game.AddLeaderboards();
        // Asked before the duplicate's sign-in has finished, so the query has to wait for it
        // instead of failing for lack of a player.
        first.GetScores();
        game.RunUntilLogged("{\"offset\":0,");

        // The failed attempt made while offline leaves no entry here, so the single POST is the
        // duplicate's and the GET comes after it.
        Assert.Equal(["POST /v1/auth/anonymous", "GET /v1/leaderboards/Brisko/scores"], game.Network.Requests);
        Assert.DoesNotContain(game.LogLines, l => l.Contains("GetScores failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_duplicate_made_while_the_first_sign_in_is_under_way_joins_it_so_the_player_stays_one()
    {
        using var game = ServicesGame.WithServices();
        var first = game.AddLeaderboards();
        // No frame runs between the two additions, so the first sign-in is still open. A second
        // POST would show that the duplicate had started its own.
        var duplicate = game.AddLeaderboards();

        game.RunUntilLogged("Signed in as: ", count: 2);
        game.RunFor(0.2);

        Assert.Equal(["POST /v1/auth/anonymous"], game.Network.Requests);
        Assert.Equal(["Signed in as: " + game.Client.PlayerId, "Signed in as: " + game.Client.PlayerId], game.LinesStartingWith("Signed in as: "));
        Assert.True(first.haveInternet && duplicate.haveInternet);
    }

    [Fact]
    public void A_duplicate_made_while_the_player_is_signed_in_attempts_nothing()
    {
        using var game = ServicesGame.WithServices();
        game.AddLeaderboards();
        game.RunUntilLogged("Signed in as: ");
        var requestsBefore = game.Network.Requests.Length;

        var duplicate = game.AddLeaderboards();
        // Nothing is expected to happen, so there is no event to wait for and a fixed time is run
        // instead.
        game.RunFor(0.2);

        Assert.True(duplicate.SceneObject.IsRemoved);
        Assert.Single(game.LinesStartingWith("Signed in as: "));
        Assert.Empty(game.Network.Requests[requestsBefore..]);
    }

    [Fact]
    public void A_listener_on_a_removed_object_no_longer_hears_the_pop_up()
    {
        using var game = ServicesGame.Unreachable();
        var leaderboards = game.AddLeaderboards();
        var gone = new SceneObject("Old lobby").AddComponent<PopUpCounter>();
        var live = new SceneObject("Lobby").AddComponent<PopUpCounter>();
        leaderboards.OnShowPopUp += gone.Count;
        leaderboards.OnShowPopUp += live.Count;
        // Removed while still subscribed and before the sign-in fails, so the event has to pass
        // over this handler and still call the live one.
        gone.SceneObject.RemoveNow();

        game.RunUntilLogged("SignInFailed:");

        Assert.Equal(0, gone.Calls);
        Assert.Equal(1, live.Calls);
    }

    /// <summary>
    /// Has to be a Component: the handler then belongs to a scene object that can be removed, which
    /// the plain lambdas in the other tests do not.
    /// </summary>
    private sealed class PopUpCounter : Component
    {
        public int Calls { get; private set; }

        public void Count() => Calls++;
    }
}
