/*
 * Checks the lobby's tab bar: which page is shown, how the tabs look, and what entering a page
 * triggers. Tests change tabs either by clicking the button or by calling TabClick, which also
 * works for a tab whose button is locked. Since the lobby logs a touch code and may play sounds
 * before a test acts, most tests copy the log or count the effects first and compare against that.
 * Tables replaced after the lobby is built show that a page reads its data on entry.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.LobbyFrame;

public class TabBarTests
{
    /// <summary>
    /// Pairs a tab with the touch code its click logs; null means the click logs nothing. The inert
    /// tab is missing here because it has a test of its own.
    /// </summary>
    public static TheoryData<int, int?> Tabs => new()
    {
        { LobbyTabManager.ShopTab, 1 },
        { LobbyTabManager.TreasureTab, 2 },
        { LobbyTabManager.StageMapTab, null },
        { LobbyTabManager.WikiTab, 3 },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void Clicking_a_tab_moves_to_its_page_and_does_its_entry_work(int tab, int? touchCode)
    {
        using var w = new FrameWorld();
        // Start from another page, so every change is the click's.
        w.Tabs.TabClick(tab == LobbyTabManager.ShopTab ? LobbyTabManager.WikiTab : LobbyTabManager.ShopTab);
        w.Step();
        var log = w.TouchLog.ToList();
        int effects = w.Effects().Count;

        // The click can land only because the move above left this tab unselected; the button of
        // the selected tab is not interactable.
        w.Click(w.TabButton(tab));

        Assert.Equal(tab, w.Tabs.targetIndex);
        // Positions run from 0 to 1 in steps of 0.25, which places five pages side by side. The
        // encyclopedia, tab 3, stands at 3 * 0.25 = 0.75.
        Assert.Equal(tab * 0.25f, w.Tabs.targetPos);
        Assert.Equal(tab * 0.25f, w.Tabs.scrollbar!.Value, 3);
        Assert.Equal(tab * 0.25f, w.Tabs.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition, 3);
        Assert.Equal("back_" + tab, w.Tabs.backgroundImage!.Sprite!.Name);
        Assert.Equal(tab == LobbyTabManager.StageMapTab, w.Tabs.moreappButtonObject!.ActiveSelf);
        Assert.Equal(["funnyjump01"], w.Effects().Skip(effects));
        // With a code the log must be the old one plus that single entry; without one it must be
        // unchanged.
        Assert.Equal(touchCode is { } code ? [.. log, code] : log, w.TouchLog);

        // The page of the tab fills the view; the others are off to its sides.
        var view = w.Tabs.GetComponent<ScrollRect>()!.Viewport.ScreenRect;
        var page = (RectTransform)w.Tabs.contentTr!.GetChild(tab);
        Assert.Equal(view.Center.X, page.ScreenRect.Center.X, 1);
    }

    [Fact]
    public void The_lobby_opens_on_the_stage_map_with_its_tab_raised()
    {
        using var w = new FrameWorld();
        w.Step();

        Assert.Equal(LobbyTabManager.StageMapTab, w.Tabs.targetIndex);
        // Only the stage map's own selection of the next stage.
        Assert.Equal([StartPanelScript.StageSelectTouchCode], w.TouchLog);
        for (int i = 0; i < LobbyTabManager.SIZE; i++)
        {
            bool selected = i == LobbyTabManager.StageMapTab;
            var picture = w.Tabs.BtnImageRect[i];
            var button = w.Tabs.BtnRect[i];
            // A raised picture sits at a fixed height, while the others share the height of their
            // own button.
            Assert.Equal(selected ? LobbyTabManager.SelectedPictureY : button.AnchoredPosition.Y, picture.AnchoredPosition.Y);
            Assert.Equal(selected ? new Vector3(1.6f, 1.6f, 1f) : Vector3.One, picture.LocalScale);
            // The selected tab is locked, so a player cannot enter the same page twice in a row by
            // clicking.
            Assert.Equal(!selected, w.TabButton(i).Interactable);
            Assert.Equal(selected, picture.GetChild(0).GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_fifth_tab_changes_nothing()
    {
        using var w = new FrameWorld();
        // Starts away from the stage map, so falling back to the opening page would show up as a
        // change too.
        w.Tabs.TabClick(LobbyTabManager.TreasureTab);
        w.Step();
        var log = w.TouchLog.ToList();
        var background = w.Tabs.backgroundImage!.Sprite;
        int effects = w.Effects().Count;

        w.Click(w.TabButton(LobbyTabManager.InertTab));

        Assert.Equal(LobbyTabManager.TreasureTab, w.Tabs.targetIndex);
        Assert.Equal(0.25f, w.Tabs.scrollbar!.Value, 3);
        Assert.Equal(0.25f, w.Tabs.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition, 3);
        Assert.Same(background, w.Tabs.backgroundImage.Sprite);
        Assert.False(w.Tabs.moreappButtonObject!.ActiveSelf);
        Assert.Equal(log, w.TouchLog);
        Assert.Equal(effects, w.Effects().Count);
    }

    [Fact]
    public void A_missing_background_is_logged_and_the_rest_of_the_tab_still_works()
    {
        const string missing = "Textures/Lobby/back_0";
        // Stores text under the path of tab 0's background, so the path exists but yields no
        // picture.
        using var w = new FrameWorld(prepare: world => world.Resources.AddText(missing, "not a picture"));
        var before = w.Tabs.backgroundImage!.Sprite;
        var log = w.TouchLog.ToList();

        w.Tabs.TabClick(LobbyTabManager.ShopTab);

        Assert.Contains("이미지 못찾음 - " + missing, w.Game.Log.Lines(LogLevel.Warning));
        // The stage map's background from the opening stays, since a failed lookup must not blank
        // the image.
        Assert.Same(before, w.Tabs.backgroundImage.Sprite);
        Assert.Equal(LobbyTabManager.ShopTab, w.Tabs.targetIndex);
        Assert.Equal([.. log, LobbyTabManager.ShopTouchCode], w.TouchLog);
    }

    [Fact]
    public void Entering_the_treasure_tab_rebuilds_its_list_each_time()
    {
        using var w = new FrameWorld();
        // Treasures that came after the lobby was built show once the tab is entered.
        TreasureTable.Install();
        var log = w.TouchLog.ToList();

        w.Tabs.TabClick(LobbyTabManager.TreasureTab);
        var first = w.Treasures.treasureSlots.Values.ToList();
        // The tab is already selected here, and its entry work must still run again.
        w.Tabs.TabClick(LobbyTabManager.TreasureTab);
        var second = w.Treasures.treasureSlots.Values.ToList();

        Assert.Equal([3, 7, 9], w.Treasures.treasureSlots.Keys.Order());
        // No slot object survives the second entry, and the child count of 3 below shows that the
        // old ones left the parent; otherwise 6 would hang there.
        Assert.DoesNotContain(second, s => first.Contains(s));
        Assert.Equal(3, w.Treasures.contentParent!.ChildCount);
        Assert.Equal([.. log, LobbyTabManager.TreasureTouchCode, LobbyTabManager.TreasureTouchCode], w.TouchLog);
    }

    [Fact]
    public void Entering_the_encyclopedia_tab_refreshes_its_list()
    {
        using var w = new FrameWorld();
        w.Step();
        Assert.Empty(w.Wiki.Slots);
        // Replaced after the lobby was built with an empty list, so the two slots can come only
        // from entering the tab.
        Managers.GAMEDATA.gameData.data_fish = new()
        {
            [1] = new RenewFishData { index = 1, rarity = 1 },
            [2] = new RenewFishData { index = 2, rarity = 2 },
        };
        var log = w.TouchLog.ToList();

        w.Tabs.TabClick(LobbyTabManager.WikiTab);

        Assert.Equal(2, w.Wiki.Slots.Count);
        Assert.Equal([.. log, LobbyTabManager.WikiTouchCode], w.TouchLog);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_not_the_pages()
    {
        using var w = new FrameWorld();
        var fish = new OrderedDictionary<int, RenewFishData>();
        // Forty entries make the list longer than its view, without which it could not scroll. The
        // rarity cycles through 1 to 3: entry 1 gets 2, entry 2 gets 3, entry 3 gets 1.
        for (int i = 1; i <= 40; i++) fish[i] = new RenewFishData { index = i, rarity = 1 + i % 3 };
        Managers.GAMEDATA.gameData.data_fish = fish;
        w.Click(w.TabButton(LobbyTabManager.WikiTab));
        w.Step();
        var list = w.Wiki.scrollRect!;
        var top = list.Content!.AnchoredPosition.Y;

        // Hovers over the middle of the list without pressing, so the wheel is the sole input. A
        // negative amount scrolls down, which moves the content up and raises its Y.
        w.World.Input.SetPointer(list.GameObject.RectTransform.ScreenRect.Center, false);
        w.World.Input.AddScroll(-3f);
        w.Step();

        Assert.True(list.Content.AnchoredPosition.Y > top);
        // 0.75 is the encyclopedia's own position, so the outer page scroller did not take the
        // wheel as well.
        Assert.Equal(0.75f, w.Tabs.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void After_a_resize_the_chosen_page_still_fills_the_view()
    {
        using var w = new FrameWorld();
        w.Tabs.TabClick(LobbyTabManager.WikiTab);
        w.Step();

        w.World.Screen.Resize(1920, 720);
        w.Step(2);

        var view = w.Tabs.GetComponent<ScrollRect>()!.Viewport.CanvasRect;
        var page = ((RectTransform)w.Tabs.contentTr!.GetChild(LobbyTabManager.WikiTab)).CanvasRect;
        // The width is checked besides the centre, because a page that kept its old width could
        // still be centred in the new view.
        Assert.Equal(view.Width, page.Width, 1);
        Assert.Equal(view.Center.X, page.Center.X, 1);
    }
}
