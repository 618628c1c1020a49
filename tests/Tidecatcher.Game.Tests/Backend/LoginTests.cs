/*
 * Checks how the client obtains and keeps the player's identifier. A login posts the stored
 * identifier, or an empty one on first launch, and an accepted answer replaces it both in the
 * profile and in the settings. Refusals, unreadable answers and lost connections must leave both
 * as they were. The last tests cover lifetimes: a login whose host object is destroyed, and the
 * client object across a scene load.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class LoginTests
{
    /// <summary>
    /// A bare component to host a routine, so that destroying its object stops the routine without
    /// touching the network client.
    /// </summary>
    sealed class Panel : Component { }

    [Fact]
    public void A_first_login_sends_an_empty_identifier_and_keeps_the_one_issued()
    {
        using var b = new BackendWorld();
        b.Server.Respond = _ => (200, "{\"success\":true,\"guid\":\"issued-77\",\"message\":\"welcome\"}");

        b.Run(b.Net.NewLogin());

        var request = b.Server.Next();
        Assert.Equal(("POST", "/users/newLogin", "application/json"), (request.Method, request.Path, request.ContentType));
        // Compared as bytes, so a byte order mark or a different member order would fail too.
        Assert.Equal("{\"guid\":\"\",\"deviceType\":0}"u8.ToArray(), request.Body);
        Assert.Equal("issued-77", b.Profile.guid);
        // The profile alone would lose the identifier on the next launch, so the stored setting is
        // checked as well.
        Assert.Equal("issued-77", b.Game.Settings.GetString("USER_GUID"));
        Assert.Contains("Login result: {\"success\":true,\"guid\":\"issued-77\",\"message\":\"welcome\"}", b.Log.Lines());
    }

    // Status and body of an answer that must leave the stored identifier as it was.
    public static readonly TheoryData<int, string> Refusals = new()
    {
        { 500, "{\"message\":\"database down\"}" },
        { 400, "{\"message\":\"bad guid\"}" },
        { 200, "{\"success\":false,\"guid\":\"other\",\"message\":\"no\"}" },
        { 200, "<html>proxy</html>" },
        { 200, "{\"success\":true,\"guid\":\"\"}" },
        { 200, "{\"success\":true}" },
    };

    /// <summary>
    /// A success status is not enough: the answer must also parse, say success and carry a
    /// non-empty guid. The 500 and 400 cases must in addition log the body, at Info level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_or_unreadable_login_keeps_the_stored_identifier(int status, string body)
    {
        using var b = new BackendWorld(stored: s => s.SetString("USER_GUID", "kept-1"));
        b.Server.Respond = _ => (status, body);

        b.Run(b.Net.NewLogin());

        Assert.Equal("{\"guid\":\"kept-1\",\"deviceType\":0}", b.Server.Next().Text);
        Assert.Equal("kept-1", b.Profile.guid);
        Assert.Equal("kept-1", b.Game.Settings.GetString("USER_GUID"));
        if (status >= 400) Assert.Contains("Server error: " + body, b.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_login_without_a_server_ends_and_keeps_the_identifier()
    {
        using var b = new BackendWorld(stored: s => s.SetString("USER_GUID", "kept-2"));
        CONST.GameServerUrl = LoopbackServer.RefusingUrl();

        b.Run(b.Net.NewLogin());

        Assert.Equal("kept-2", b.Profile.guid);
        // With no answer there is no body, so nothing follows the prefix.
        Assert.Contains("Server error: ", b.Log.Lines(LogLevel.Info));
        Assert.Equal(RequestResult.ConnectionError, Assert.Single(b.Game.Observer!.Requests).Result);
    }

    [Fact]
    public void A_request_whose_host_goes_away_is_sent_then_released_and_its_answer_is_not_processed()
    {
        using var b = new BackendWorld(stored: s => s.SetString("USER_GUID", "kept-3"));
        var release = new ManualResetEventSlim();
        b.Server.Respond = _ =>
        {
            // Holds the answer back until the panel is gone. The time limit keeps the server's
            // thread from waiting forever if the test fails before release is set.
            release.Wait(TimeSpan.FromSeconds(10));
            return (200, "{\"success\":true,\"guid\":\"late\"}");
        };
        var panel = new GameObject("panel").AddComponent<Panel>();

        // Started on the panel and not through Run, which would host it on the client and wait for
        // its end.
        var routine = panel.StartCoroutine(b.Net.NewLogin());
        // Taking the request from the server proves it was sent before the panel is destroyed.
        Assert.Equal("/users/newLogin", b.Server.Next().Path);
        b.Game.World.DestroyImmediate(panel.GameObject);
        Assert.False(routine.IsRunning);
        release.Set();

        // The stopped routine released its request, so the late answer is never applied.
        var request = Assert.Single(b.Game.Observer!.Requests);
        // Keeps stepping for half a second of real time so the late answer has a chance to arrive.
        // Steps of 0 leave the game clock alone.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMilliseconds(500)) { b.Game.World.Step(0f); Thread.Yield(); }
        Assert.False(request.IsDone);

        Assert.Equal("kept-3", b.Profile.guid);
        Assert.DoesNotContain(b.Log.Lines(), l => l.StartsWith("Login result", StringComparison.Ordinal));
    }

    [Fact]
    public void The_client_object_is_made_once_and_survives_scene_loads()
    {
        using var w = new GameWorld();
        w.World.Scenes.Register("Other", () => new GameObject("marker"));

        var first = GameNetwork.Instance;
        // Loading a scene clears ordinary objects, so the same live instance afterwards shows that
        // the client is kept across loads. The count by name rules out a second copy.
        w.World.Scenes.LoadSceneNow("Other");

        Assert.Same(first, GameNetwork.Instance);
        Assert.True(first.IsAlive);
        Assert.Equal("@GameNet", first.Name);
        Assert.Single(w.World.RootObjects, o => o.Name == "@GameNet");
    }
}
