/*
 * Checks the treasure page: the list of slots, the detail view opened from it, and upgrading a
 * treasure with pieces and gold. Open prepares a TreasureScreenWorld with owned treasures and
 * coins, builds the panel under its page and runs one frame. Tests then press slots or call
 * ShowTreasureInfo directly, and compare texts, tints, toasts and the stored profile. The expected
 * numbers come from TreasureScreenWorld.Table, where levels 1 and 2 of family 3 each need 5 pieces
 * and 300 gold.
 */
namespace Tidecatcher.Game.Tests;

public class TreasurePanelTests
{
    /// <summary>
    /// Ownership and coins are set before the panel is built, so its first slots already reflect
    /// them. The caller owns the returned world and has to dispose it.
    /// </summary>
    static (TreasureScreenWorld w, NewTreasurePanel panel) Open(Action<TreasureScreenWorld>? owned = null, int coins = 0, int language = 1)
    {
        var w = new TreasureScreenWorld(language);
        owned?.Invoke(w);
        w.Profile.SetCurrentCoin(coins);
        var panel = NewTreasurePanel.Build(w.Page);
        w.Step();
        return (w, panel);
    }

    // family, owned (row, level, pieces; row 0 = not owned) -> level shown, piece line, slider, mark, picture
    public static readonly TheoryData<int, int, int, int, string?, string, float, bool, string> Slots = new()
    {
        { 3, 301, 1, 3, "Lv.1", "3 / 5", 0.6f, false, "treasure_03" },
        { 3, 302, 2, 6, "Lv.2", "6 / 5", 1f, true, "treasure_03" },
        { 3, 303, 3, 2, "Lv.3", TreasureScreenWorld.MaxText, 1f, false, "treasure_03" },
        { 3, 0, 0, 0, null, TreasureScreenWorld.NotOwned, 0f, false, "treasure_03_00" },   // locked picture
        { 7, 701, 1, 0, "Lv.1", TreasureScreenWorld.MaxText, 1f, false, "x" }, // no picture of its own
        { 31, 0, 0, 0, null, TreasureScreenWorld.NotOwned, 0f, false, "treasure_05" },     // no locked picture: its own
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_slot_shows_an_owned_family_with_its_progress_and_any_other_as_locked(
        int family, int row, int level, int pieces, string? levelLine, string pieceLine, float slider, bool mark, string picture)
    {
        // Row 0 stands for a family that is not owned, so nothing is put into the collection and
        // the slot must show as locked.
        var (w, panel) = Open(w => { if (row != 0) w.Own(family, row, level, pieces); });
        using var _ = w;

        // A slot exists for each family in the table, in table order, whether or not it is owned
        // and even where the family has no level-1 row.
        Assert.Equal([3, 7, 9, 31], panel.treasureSlots.Keys);
        Assert.Equal(4, panel.contentParent!.Children.Count);
        var slot = panel.treasureSlots[family];
        Assert.Equal(levelLine is not null, slot.levelText!.GameObject.ActiveSelf);
        if (levelLine is not null) Assert.Equal(levelLine, slot.levelText.Value);
        Assert.Equal(pieceLine, slot.treasurePieceText!.Value);
        // The fill is pieces over the step, capped at full: 3 of 5 gives 0.6, while 6 of 5 gives
        // 1. A family at its last level also shows 1, whatever its piece count.
        Assert.Equal(slider, slot.treasurePieceSlider!.Value, 3);
        Assert.Equal(mark, slot.canLevelupImage!.GameObject.ActiveSelf);
        Assert.Equal(picture, slot.itemImage!.Sprite!.Name);
        Assert.Equal(-1, panel.treasureSlots[9].mainIndex); // no level-1 row: left unfilled
    }

    [Fact]
    public void Rebuilding_the_list_replaces_every_slot()
    {
        var (w, panel) = Open();
        using var _ = w;
        // Keeps the old slot so the test can see that the refresh destroyed it instead of
        // refilling it. The count of four afterwards shows that no old slot stayed under the
        // parent.
        var before = panel.treasureSlots[3];
        w.Own(3, 301, 1, 2);

        panel.RefreshTreasureSlots();
        w.Step();

        Assert.True(before.IsDestroyed);
        Assert.Equal(4, panel.contentParent!.Children.Count);
        Assert.Equal("2 / 5", panel.treasureSlots[3].treasurePieceText!.Value);
    }

    /// <summary>
    /// One owned state of family 3 and what the view must show for it. The level is not listed,
    /// since the test derives it from the row: 303 - 300 = level 3.
    /// </summary>
    public sealed record ViewCase(int Row, int Pieces, int Coins, bool FromShop,
        string PieceLine, float Slider, bool Mark, bool White, bool Interactable, bool Shown, string Label, string Price);

    // owned (row, pieces), coins, shop mode -> piece line, slider, mark, white tint, button pressable, button shown, label, price.
    // Outside the shop the grey button stays pressable, so a press that cannot upgrade says why.
    public static readonly TheoryData<ViewCase> Views = new()
    {
        new(301, 3, 5000, false, "3 / 5", 0.6f, false, false, true, true, TreasureScreenWorld.UpgradeLabel, "300"),
        new(301, 5, 299, false, "5 / 5", 1f, true, false, true, true, TreasureScreenWorld.UpgradeLabel, "300"),
        new(301, 5, 300, false, "5 / 5", 1f, true, true, true, true, TreasureScreenWorld.UpgradeLabel, "300"),
        new(301, 5, 5000, true, "5 / 5", 1f, true, false, false, false, TreasureScreenWorld.UpgradeLabel, "300"),
        new(303, 9, 5000, false, TreasureScreenWorld.MaxText, 1f, false, false, true, true, TreasureScreenWorld.MaxLabel, ""),
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_view_offers_the_upgrade_only_with_the_pieces_the_gold_and_outside_the_shop(ViewCase c)
    {
        // Works only for rows of family 3, whose indexes are 300 plus the level.
        var (w, panel) = Open(w => w.Own(3, c.Row, c.Row - 300, c.Pieces), c.Coins);
        using var _ = w;
        var view = panel.treasureInfoItem!;
        Assert.False(view.IsOpen);

        view.ShowTreasureInfo(3, c.FromShop);

        Assert.True(view.IsOpen);
        Assert.Equal("LV " + (c.Row - 300), view.treasureLevel!.Value);
        Assert.Equal(TreasureScreenWorld.EnglishName3, view.treasureName!.Value);
        Assert.Equal(c.PieceLine, view.levelUpStepInfo!.Value);
        Assert.Equal(c.Slider, view.levelUpStepInfoSlider!.Value, 3);
        Assert.Equal(c.Mark, view.canLevelUpImage!.GameObject.ActiveSelf);
        var tint = view.upgradeButtonImage!.Color;
        // Red alone tells the tints apart: 1 is the white of an affordable upgrade, 0.7 the grey
        // of a refused one. With 5 pieces, 299 gold gives grey and 300 gives white.
        Assert.Equal(c.White ? 1f : 0.7f, tint.R, 3);
        Assert.Equal((c.Interactable, c.Shown), (view.upgradeButton!.Interactable, view.upgradeButton.GameObject.ActiveSelf));
        Assert.Equal((c.Label, c.Price), (view.upgradeButtonText!.Value, view.currentCoinText!.Value));
    }

    [Fact]
    public void A_locked_slot_says_where_the_treasure_comes_from_and_its_view_is_prepared_without_opening()
    {
        // Nothing is owned, but there is gold to spare, so the grey tint checked below cannot come
        // from a lack of coins.
        var (w, panel) = Open(coins: 5000);
        using var _ = w;

        w.Click(panel.treasureSlots[3]);

        var view = panel.treasureInfoItem!;
        Assert.False(view.IsOpen);
        Assert.Equal(TreasureScreenWorld.Unknown, ToastMessage.instance!.currentlyDisplayingMessage);

        // Called directly for a family that is not owned, the view fills itself from the level-1
        // row (hence the price of 300) and stays closed.
        view.ShowTreasureInfo(3, false);
        Assert.False(view.IsOpen);
        Assert.Equal(("LV 1", "", "300"), (view.treasureLevel!.Value, view.levelUpStepInfo!.Value, view.currentCoinText!.Value));
        Assert.Equal(0.7f, view.upgradeButtonImage!.Color.R, 3);
    }

    [Fact]
    public void An_upgrade_from_a_slot_pays_raises_the_level_and_refreshes_that_slot_only()
    {
        // Family 3 starts with 7 pieces and 1000 gold. One upgrade costs 5 and 300, which leaves
        // the 2 pieces and 700 gold expected below.
        var (w, panel) = Open(w =>
        {
            w.Own(3, 301, 1, 7);
            w.Own(7, 701, 1, 0);
        }, coins: 1000);
        using var _ = w;
        var raised = new List<int>();
        void OnUpgraded(int f) => raised.Add(f);
        // The event is static and outlives this world, so the handler is removed in the finally
        // block even when an assertion throws. Left attached, it would go on being called by
        // upgrades in later tests.
        NewTreasureInfo.OnTreasureUpgraded += OnUpgraded;
        try
        {
            // A marker that a refresh would overwrite with the real piece line. Finding it intact
            // after the upgrade proves that slot 7 was left alone.
            panel.treasureSlots[7].treasurePieceText!.Value = "untouched";
            w.Click(panel.treasureSlots[3]);
            var view = panel.treasureInfoItem!;
            Assert.True(view.IsOpen);
            Assert.False(view.isOpenedFromShop);

            w.World.Clock.TimeScale = 0f; // the celebration runs paused too
            w.Click(view.upgradeButton!);

            var info = w.Profile.GetTreasureInfo(3)!;
            // The treasure moves along next_index from row 301 to 302, and the surplus pieces
            // carry over to the new level.
            Assert.Equal((2, 302, 2), (info.level, info.current_index, info.pieceCount));
            Assert.Equal(700, w.Profile.UserCoinCount);
            Assert.Equal(("LV 2", "2 / 5"), (view.treasureLevel!.Value, view.levelUpStepInfo!.Value));
            // The view has to hold the table's own row for the new level, not merely one with
            // equal values.
            Assert.Same(view.currentTreasureData, Managers.GAMEDATA.GetTreasureData(302, 0));
            Assert.Equal(0.7f, view.upgradeButtonImage!.Color.R, 3); // 2 of 5 pieces: locked again
            // Raised once, with the family number 3 and not the row index.
            Assert.Equal([3], raised);
            Assert.Equal([NewTreasureInfo.UpgradeSound], w.Played);
            Assert.Equal(("Lv.2", "2 / 5"), (panel.treasureSlots[3].levelText!.Value, panel.treasureSlots[3].treasurePieceText!.Value));
            Assert.Equal("untouched", panel.treasureSlots[7].treasurePieceText!.Value);
            // The picture is enlarged one frame into the celebration and back to normal size after
            // four more, although the time scale is 0.
            w.Step();
            Assert.True(view.treasureImage!.Transform.LocalScale.X > 1f);
            w.Step(4);
            Assert.Equal(1f, view.treasureImage.Transform.LocalScale.X, 3);
        }
        finally
        {
            NewTreasureInfo.OnTreasureUpgraded -= OnUpgraded;
        }
    }

    // owned (row, pieces), coins -> the toast a press on the grey button shows; the checks run in this
    // order and only the first failing one shows
    public static readonly TheoryData<int, int, int, string> Refusals = new()
    {
        { 303, 9, 9999, TreasureScreenWorld.AlreadyMax },
        { 301, 4, 0, TreasureScreenWorld.NoPieces },
        { 301, 5, 299, TreasureScreenWorld.NoGold },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_upgrade_that_cannot_be_paid_is_refused_with_its_reason(int row, int pieces, int coins, string toast)
    {
        // The second case lacks both pieces and gold (4 of 5, and 0 coins), yet only the missing
        // pieces may be reported.
        var (w, panel) = Open(w => w.Own(3, row, row - 300, pieces), coins);
        using var _ = w;
        var view = panel.treasureInfoItem!;
        view.ShowTreasureInfo(3, false);

        w.Click(view.upgradeButton!);

        // Compares the whole list, so a second toast waiting in the queue would fail as well.
        Assert.Equal([toast], w.Toasts);
        var info = w.Profile.GetTreasureInfo(3)!;
        // A refusal must leave level, pieces and coins as they were, and the next check adds that
        // no sound is played.
        Assert.Equal((row - 300, pieces, coins), (info.level, info.pieceCount, w.Profile.UserCoinCount));
        Assert.Empty(w.Played);
    }

    /// <summary>
    /// Language 0 takes the text from treasure_desc and 1 from treasure_desc_us, both of which Row
    /// derives from the row index.
    /// </summary>
    [Theory]
    [InlineData(0, "설명 301")]
    [InlineData(1, "About 301")]
    public void The_description_is_in_the_players_language(int language, string description)
    {
        var (w, panel) = Open(w => w.Own(3, 301, 1, 0), language: language);
        using var _ = w;

        panel.treasureInfoItem!.ShowTreasureInfo(3, false);

        Assert.Equal(description, panel.treasureInfoItem.treasureDESC!.Value);
    }
}
