/*
 * Checks the encyclopedia page's list, NewWikiPanel with its NewWikiSlot entries: filtering,
 * rebuilding, the look of uncaught or pictureless fish, and scrolling. Each test builds a
 * WikiWorld, whose default table and catch counts decide what the slots show, and then clicks,
 * scrolls or calls the panel directly. A filter choice or refresh destroys the old slots and
 * creates new ones, so slots have to be read again from Panel.Slots afterwards.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class WikiPanelTests
{
    /// <summary>
    /// Covers rarities 1 to 3 only; a listed fish of another rarity would make the lookup throw.
    /// </summary>
    static readonly Dictionary<int, string> FrameByRarity = new() { [1] = "box_r", [2] = "box_sr", [3] = "box_ssr" };

    /// <summary>
    /// Mode 0 lists everything and modes 1 to 3 the rarity of the same number. The mode 0 order 7,
    /// 2, 9, 1, 99 is not sorted by id, so sorting slots by id would fail here.
    /// </summary>
    public static TheoryData<int, int[]> Filters => new()
    {
        { 0, WikiWorld.TableOrder },
        { 1, [WikiWorld.Bass, WikiWorld.Frog, WikiWorld.Ghost] },
        { 2, [WikiWorld.Arowana] },
        { 3, [WikiWorld.Crocodile] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void A_filter_button_lists_its_fish_in_table_order_on_their_rarity_frames_and_lights_only_itself(int mode, int[] expected)
    {
        using var w = new WikiWorld();
        // Start elsewhere, so every filter (the first one too) is really picked by its button.
        w.Panel.OnModeButtonClick(mode == 3 ? 1 : 3);

        Pointer.Click(w.World, w.Panel.modeButtunArray[mode]);

        Assert.Equal((NewWikiPanel.ShowMode)mode, w.Panel.currentShowMode);
        var slots = w.Panel.Slots;
        Assert.Equal(expected, slots.Select(s => s.FishId));
        var data = Managers.GAMEDATA;
        foreach (var slot in slots)
            Assert.Equal(FrameByRarity[data.GetFishData(slot.FishId)!.rarity], WikiWorld.SpriteName(slot.slotFrame));
        // Looks at the three other buttons as well, so a tint left on the previous choice is
        // caught.
        for (int i = 0; i < 4; i++)
            Assert.Equal(i == mode ? NewWikiPanel.SelectedTint : NewWikiPanel.UnselectedTint, w.Panel.modeButtunArray[i].GetComponent<Image>()!.Color);
    }

    [Fact]
    public void An_unknown_filter_index_keeps_the_mode_but_still_rebuilds_the_list()
    {
        using var w = new WikiWorld();
        w.Panel.OnModeButtonClick(1);
        var before = w.Panel.Slots;

        // 4 and -1 lie just outside the valid indices 0 to 3, one on either side.
        w.Panel.OnModeButtonClick(4);
        w.Panel.OnModeButtonClick(-1);

        Assert.Equal(NewWikiPanel.ShowMode.SHOW_RARE_1, w.Panel.currentShowMode);
        var after = w.Panel.Slots;
        Assert.Equal(before.Select(s => s.FishId), after.Select(s => s.FishId));
        // This works only because Slots gave a list that the rebuild does not refill; the ids of
        // destroyed slots also stay readable.
        Assert.All(before, s => Assert.True(s.IsDestroyed));
    }

    [Fact]
    public void A_never_caught_fish_is_dimmed_and_marked_and_tapping_it_toasts_instead_of_opening_the_view()
    {
        using var w = new WikiWorld();
        // Bass is missing from the fixture's catch counts, while Frog has been caught once.
        var bass = w.Slot(WikiWorld.Bass);
        var frog = w.Slot(WikiWorld.Frog);
        Assert.Equal(NewWikiSlot.NotCaughtTint, bass.fishImage!.Color);
        Assert.True(bass.notCatchObject!.ActiveSelf);
        Assert.Equal("Unknown", bass.notCatchObject.GetComponent<Text>()!.Value);
        Assert.Equal(Color.White, frog.fishImage!.Color);
        Assert.False(frog.notCatchObject!.ActiveSelf);
        Assert.Equal("9", WikiWorld.SpriteName(frog.fishImage));

        Pointer.Click(w.World, bass);
        Assert.False(w.Info.IsOpen);
        // The toast uses another string key than the slot's mark, hence the two different English
        // texts for one state.
        Assert.Equal("Not caught yet!", ToastMessage.instance!.currentlyDisplayingMessage);

        Pointer.Click(w.World, frog);
        Assert.True(w.Info.IsOpen);
        Assert.Equal("Frog", w.Info.nameText!.Value);
    }

    [Fact]
    public void A_fish_without_a_picture_is_logged_and_keeps_the_slots_blank_undimmed_picture()
    {
        using var w = new WikiWorld();
        // Ghost counts as caught, so the missing picture is the only thing unusual about its slot.
        var ghost = w.Slot(WikiWorld.Ghost);

        Assert.True(w.Log.Contains("Failed to load image: Textures/Fish/99"));
        Assert.Null(ghost.fishImage!.Sprite);
        Assert.Equal(Color.White, ghost.fishImage.Color);
        Assert.Equal("Ghost", ghost.nameText!.Value);
        Assert.Equal("box_r", WikiWorld.SpriteName(ghost.slotFrame));
    }

    [Fact]
    public void The_grid_wraps_into_rows_across_the_page_and_the_mouse_wheel_scrolls_it_within_its_ends()
    {
        var many = new OrderedDictionary<int, RenewFishData>();
        // 1 + id % 3 stays within 1 to 3, so each fish has a rarity with a frame.
        for (int id = 1; id <= 40; id++) many[id] = WikiWorld.Fish(id, 1 + id % 3, 10, "물고기", "Fish");
        using var w = new WikiWorld(fish: many);
        var slots = w.Panel.Slots.Select(s => s.GameObject.RectTransform.ScreenRect).ToList();

        // Counts the leading slots of equal height, which makes slots[perRow] the first of the
        // second row. Screen Y grows upwards, so that row has the smaller Y.
        int perRow = slots.TakeWhile(r => r.Y == slots[0].Y).Count();
        Assert.InRange(perRow, 6, 8);
        Assert.Equal(slots[0].X, slots[perRow].X);
        Assert.True(slots[perRow].Y < slots[0].Y);
        var viewport = w.Panel.scrollRect!.Viewport.ScreenRect;
        Assert.True(slots[0].X >= viewport.X && slots[perRow - 1].X + slots[perRow - 1].Width <= viewport.X + viewport.Width);

        var content = w.Panel.contentParent!;
        w.World.Input.SetPointer(viewport.Center, false);
        w.World.Input.AddScroll(-1f);
        w.Step();
        // One wheel notch moves the content by exactly one row, a slot's height plus the spacing.
        Assert.Equal(NewWikiSlot.Size.Y + w.Panel.slotSpacing, content.AnchoredPosition.Y, 3);
        // Hiding the slots that no longer fit is checked one frame after the scroll.
        w.Step();
        // Nothing is drawn past the viewport's edges: slots that do not fit wholly are hidden.
        var shown = w.Panel.Slots.Where(s => s.GameObject.ActiveSelf).Select(s => s.GameObject.RectTransform.ScreenRect).ToList();
        Assert.Equal(2 * perRow, shown.Count);
        Assert.All(shown, r => Assert.True(r.Y >= viewport.Y - 1f && r.Y + r.Height <= viewport.Y + viewport.Height + 1f));

        // With at least 6 slots in a row, 40 fish fill at most 7 rows, so 40 notches run well past
        // the end. A normalized position of 0 is the bottom and 1 the top.
        for (int i = 0; i < 40; i++)
        {
            w.World.Input.AddScroll(-1f);
            w.Step();
        }
        Assert.Equal(0f, w.Panel.scrollRect.VerticalNormalizedPosition, 3);
        Assert.True(content.ScreenRect.Y >= viewport.Y - 0.5f);

        // A rebuilt list starts from its top again.
        w.Panel.RefreshPanel();
        w.Step();
        Assert.Equal(1f, w.Panel.scrollRect.VerticalNormalizedPosition, 3);
    }
}
