using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>
/// The server rejects a save without a player identifier, so a fresh installation holds its saves
/// back until the first login hands one out, then sends what it has at that moment, once.
/// </summary>
public class SavesWaitForLoginTests
{
    const string ResourcePath = "/game/SaveUserResource", TreasurePath = "/game/SaveUserTreasure";

    [Fact]
    public void A_fresh_profile_sends_no_save_before_the_login_and_its_current_resources_once_after()
    {
        using var g = new GameWorld(online: true);
        var game = Managers.GAME;
        TreasureTable.Install();
        game.AddCoin(250);
        game.AddOre(4);
        game.AddCompleteTreasure(3, false);
        var http = g.Recorder!;

        Assert.Empty(http.To(ResourcePath));
        Assert.Empty(http.To(TreasurePath));
        Assert.DoesNotContain(http.Posts, p => p.Text.Contains("\"guid\":\"\"", StringComparison.Ordinal));

        game.SetGuid("issued-9");

        var save = Assert.Single(http.To(ResourcePath));
        Assert.Contains("\"guid\":\"issued-9\"", save.Text);
        Assert.Contains($"\"gold\":{game.UserCoinCount},\"stone\":{game.UserOreCount}", save.Text);
        var treasures = Assert.Single(http.To(TreasurePath));
        Assert.Contains("\"guid\":\"issued-9\"", treasures.Text);
        Assert.Contains("\"treasure_id\":3", treasures.Text);

        // Later changes save as usual, one each.
        game.AddCoin(1);
        Assert.Equal(2, http.To(ResourcePath).Count());
    }

    [Fact]
    public void A_returning_player_saves_at_start_and_a_login_with_the_same_identifier_sends_nothing_more()
    {
        using var g = new GameWorld(stored: s => s.SetString("USER_GUID", "p-5"), online: true);
        var game = Managers.GAME;
        var http = g.Recorder!;
        int atStart = http.To(ResourcePath).Count();
        Assert.True(atStart > 0);
        Assert.All(http.To(ResourcePath), p => Assert.Contains("\"guid\":\"p-5\"", p.Text));

        game.SetGuid("p-5");

        Assert.Equal(atStart, http.To(ResourcePath).Count());
    }
}
