/*
 * Checks the lobby's top bar: the heart, gold and ore counters, the offline mark and the heart
 * recovery countdown. Each test builds a LobbyWorld with stored amounts, changes them through
 * Managers.GAME or lets time run, and reads the bar's texts.
 */
using System.Globalization;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.Lobby;

public class TopBarTests
{
    /// <summary>
    /// Reads a minutes:seconds text as seconds, so "4:59" gives 299. Text without a colon, or with
    /// anything but numbers around it, throws.
    /// </summary>
    static int Seconds(Text timer)
    {
        var parts = timer.Value.Split(':');
        return int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + int.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_bar_shows_hearts_gold_and_ore_and_follows_their_changes()
    {
        using var w = new LobbyWorld(hearts: 12, gold: 1234567, ore: 45);
        var bar = w.TopBar;
        Assert.Equal(("12/30", "1,234,567", "45"), (bar.heartText!.Value, bar.goldText!.Value, bar.oreText!.Value));

        var game = Managers.GAME;
        game.AddHeart(1);
        game.AddCoin(1000);
        game.AddOre(-5);

        Assert.Equal(("13/30", "1,235,567", "40"), (bar.heartText.Value, bar.goldText.Value, bar.oreText.Value));
    }

    [Fact]
    public void A_freshly_built_lobby_shows_its_counters_before_its_first_frame_and_marks_the_missing_server()
    {
        using var w = new LobbyWorld(hearts: 7, gold: 2500, ore: 3);
        // The LobbyWorld constructor has already stepped a frame, so the lobby is loaded again to
        // get a bar that has not yet run one.
        w.World.Scenes.LoadSceneNow(LobbySceneBuilder.SceneName);
        var bar = w.World.FindObjectOfType<UpBarManager>()!;

        Assert.Equal(("7/30", "2,500", "3"), (bar.heartText!.Value, bar.goldText!.Value, bar.oreText!.Value));
        Assert.True(bar.offlineMarkObject!.ActiveSelf); // the test device has no network

        w.Game.Online = true;
        w.Run(0.25f);
        Assert.False(bar.offlineMarkObject.ActiveSelf);
    }

    [Fact]
    public void The_countdown_keeps_to_the_recovery_even_when_hearts_are_spent_while_it_runs()
    {
        using var w = new LobbyWorld(hearts: 28);
        var timer = w.TopBar.heartTimerText!;
        Assert.InRange(Seconds(timer), 299, 300);

        // Spending does not restart the wait that is already running.
        w.Run(100f);
        // One heart takes 300 seconds. After 100 of them, spending 3 leaves 25 hearts and about
        // 200 seconds; one more second gives about 199. A restarted wait would read near 300.
        Managers.GAME.UseHeart(3, 1);
        w.Run(1f);
        Assert.InRange(Seconds(timer), 198, 200);

        // This passes the 300 second mark, so one heart comes back (28 - 3 + 1 = 26) and a new
        // full wait begins.
        w.Run(200f);
        Assert.Equal("26/30", w.TopBar.heartText!.Value);
        Assert.InRange(Seconds(timer), 298, 301);

        Managers.GAME.RecoverAllHearts();
        w.Run(1f);
        Assert.Equal(UpBarManager.FullHeartsText, timer.Value);
    }
}
