/*
 * Checks the dimming backdrop behind lobby windows: it watches a list of objects and, while one of
 * them is open, turns half opaque and catches taps. Tests use a FrameWorld, open or close a
 * window, run a frame and read the result through State. The frame in between matters, because the
 * backdrop looks at its list as frames run and not at the moment a window changes.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.LobbyFrame;

public class BackdropTests
{
    /// <summary>
    /// Reads alpha and tap catching together, since they have to change as a pair: an invisible
    /// backdrop that still caught taps would block the tabs.
    /// </summary>
    static (float Alpha, bool CatchesTaps) State(BackgroundImageObjectScript backdrop) =>
        (backdrop.backgroundImage!.Color.A, backdrop.backgroundImage.RaycastTarget);

    [Fact]
    public void The_backdrop_shows_while_the_shop_treasure_view_is_open_and_goes_the_frame_after_it_closes()
    {
        using var w = new FrameWorld();
        TreasureTable.Install();
        // The treasure has to be owned, since the view stays closed for one that is not.
        Managers.GAME.AddCompleteTreasure(3, false);
        var view = w.Shop.treasureInfoItem!;
        Assert.Contains(view.GameObject, w.Backdrop.inFrontObjects);
        w.Step();
        Assert.Equal((0f, false), State(w.Backdrop));

        view.ShowTreasureInfo(3, true);
        w.Step();
        Assert.Equal((0.5f, true), State(w.Backdrop));
        // The view's own dim gave way to the backdrop: one dim, not two.
        Assert.Equal(0f, view.GetComponent<Image>()!.Color.A);

        view.GameObject.SetActive(false);
        w.Step();
        Assert.Equal((0f, false), State(w.Backdrop));
    }

    [Fact]
    public void An_open_window_keeps_taps_from_the_tabs_behind_it()
    {
        using var w = new FrameWorld();
        w.Mail.Toggle();
        w.Step();

        // The click is aimed at the shop tab, but the backdrop raised by the mail window takes it,
        // so the stage map stays the target.
        w.Click(w.TabButton(LobbyTabManager.ShopTab));

        Assert.Equal(LobbyTabManager.StageMapTab, w.Tabs.targetIndex);
    }

    [Fact]
    public void The_list_takes_each_object_once_and_drops_what_is_removed()
    {
        using var w = new FrameWorld();
        var backdrop = w.Backdrop;
        int before = backdrop.inFrontObjects.Count;
        var window = GameObject.CreateUI("Window", backdrop.Transform.Parent);

        backdrop.AddObjectToList(window);
        backdrop.AddObjectToList(window);
        backdrop.AddObjectToList(null);
        // Three calls add a single entry: the repeated window and the null are both ignored.
        Assert.Equal(before + 1, backdrop.inFrontObjects.Count);

        w.Step();
        Assert.Equal(0.5f, State(backdrop).Alpha);

        // The window itself is still active here, so the backdrop clears only because the window
        // has left the list.
        backdrop.RemoveObjectFromList(window);
        w.Step();
        Assert.Equal(before, backdrop.inFrontObjects.Count);
        Assert.Equal(0f, State(backdrop).Alpha);

        // A window destroyed while listed counts as closed.
        backdrop.AddObjectToList(window);
        Objects.Destroy(window);
        w.Step(2);
        Assert.Equal(0f, State(backdrop).Alpha);
    }

    [Fact]
    public void Watching_stops_when_asked_or_disabled_and_starts_again_once_when_enabled()
    {
        using var w = new FrameWorld();
        var backdrop = w.Backdrop;
        w.Step();

        backdrop.StopMonitoring();
        w.Mail.Toggle();
        w.Step();
        // The mail window is open, but with the watch stopped nothing raises the backdrop.
        Assert.Equal(0f, State(backdrop).Alpha);

        backdrop.Enabled = false;
        backdrop.Enabled = true;
        // Enabling has already restarted the watch, so this extra call must be harmless.
        backdrop.StartMonitoring();
        w.Step();
        Assert.True(backdrop.isMonitoring);
        Assert.Equal(0.5f, State(backdrop).Alpha);

        backdrop.Enabled = false;
        Assert.False(backdrop.isMonitoring);
        w.Mail.Toggle();
        w.Step();
        // The mail window is closed again, yet the backdrop keeps its last alpha of 0.5, because a
        // disabled one no longer follows the list.
        Assert.Equal(0.5f, State(backdrop).Alpha);
    }

    [Fact]
    public void Without_an_image_the_backdrop_logs_and_switches_itself_off()
    {
        using var w = new FrameWorld();
        // Created without an Image, which is the one thing the component needs on its own object.
        var go = GameObject.CreateUI("NoImage", w.Backdrop.Transform.Parent);

        var backdrop = go.AddComponent<BackgroundImageObjectScript>();
        w.Step();

        Assert.False(backdrop.Enabled);
        Assert.False(backdrop.isMonitoring);
        Assert.Contains("<color=red>BackgroundImageObjectScript는 Image 컴포넌트가 있는 오브젝트에 추가되어야 합니다.</color>",
            w.Game.Log.Lines(LogLevel.Error));
    }
}
