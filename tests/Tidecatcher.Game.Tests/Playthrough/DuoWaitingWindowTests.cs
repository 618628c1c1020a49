using Tidecatcher.Engine;
using Tidecatcher.Game.Tests.Lobby;

namespace Tidecatcher.Game.Tests.Playthrough;

public sealed class DuoWaitingWindowTests
{
    // A bar button pressed while matchmaking waits, and the object that must stay hidden
    public static readonly TheoryData<string, string> BarButtons = new()
    {
        { "OptionButton", "LanguageButton0" },
        { "MailButton", "SendButton" },
        { "Tab0", "BuyButton" },
    };

    [Theory]
    [MemberData(nameof(BarButtons))]
    public void While_matchmaking_waits_the_bars_beneath_its_window_do_not_respond(string barButton, string opened)
    {
        using var w = new LobbyWorld(new Dictionary<int, int> { [1] = 2 });
        var bar = w.World.FindByName(barButton)!.GetComponent<Button>()!;
        w.Click(w.World.FindByName("DuoStartButton")!.GetComponent<Button>()!);
        Assert.NotNull(w.World.FindByName("DuoReadyWindow"));

        w.Click(bar);
        w.Run(1f);

        Assert.NotNull(w.World.FindByName("DuoReadyWindow"));
        // Hidden, or on a page that is not scrolled into view.
        var shown = w.World.FindByName(opened)?.RectTransform.ScreenRect;
        Assert.True(shown is null || shown.Value.XMax <= 0 || shown.Value.X >= w.World.Screen.Width,
            $"{barButton} opened {opened} through the waiting window.");
    }
}
