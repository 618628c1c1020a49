/*
 * Checks buying a treasure for five ore and exchanging the win for coins. Open builds the shop
 * page over a profile with given ore and coins, and Buy clicks and steps until the offline draw is
 * over. Payment happens at the click and the win arrives some frames later, so several tests look
 * at the state in between, when isWaitingServerRes is set. Since the table holds a single treasure
 * family, each draw gives family 3, and what the profile already owns decides between a whole
 * treasure and a piece.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class ShopPanelTests
{
    /// <summary>Offline purchases draw among level-1 rows; with family 3 the only one, every draw is family 3.</summary>
    static List<data_new_treasure> OnlyFamily3() =>
    [
        TreasureScreenWorld.Row(301, 3, 302, 1, 5, 300, "treasure_03"),
        TreasureScreenWorld.Row(302, 3, 303, 2, 5, 300, "treasure_03"),
        TreasureScreenWorld.Row(303, 3, 0, 3, 0, 0, "treasure_03"),
    ];

    /// <summary>
    /// Ore and coins are set before the page is built, so its first texts and button states already
    /// show them. Without given costs, the first two exchanges are priced 100 and 300. The caller
    /// has to dispose the returned world.
    /// </summary>
    static (TreasureScreenWorld w, NewShopPanel shop) Open(int ore = 0, int coins = 0, int[]? changeCosts = null)
    {
        var w = new TreasureScreenWorld(treasures: OnlyFamily3(), changeCosts: changeCosts);
        w.Profile.SetCurrentOre(ore);
        w.Profile.SetCurrentCoin(coins);
        var shop = NewShopPanel.Build(w.Page);
        w.Step();
        return (w, shop);
    }

    /// <summary>Buys and steps past the offline draw's half second.</summary>
    static void Buy(TreasureScreenWorld w, NewShopPanel shop)
    {
        w.Click(shop.buybutton!);
        w.Step(4);
    }

    /// <summary>
    /// Found by name under the success window, so a renamed child breaks these helpers.
    /// </summary>
    static Button ChangeButton(NewShopPanel shop) => shop.successWindow!.Transform.Find("ChangeButton")!.GameObject.GetComponent<Button>()!;
    static Button ConfirmButton(NewShopPanel shop) => shop.successWindow!.Transform.Find("ConfirmButton")!.GameObject.GetComponent<Button>()!;

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_buy_button_needs_five_ore_and_locks_while_the_purchase_runs(int ore, bool buys)
    {
        var (w, shop) = Open(ore);
        using var _ = w;
        var button = shop.buybutton!;
        Assert.Equal(ore.ToString(), shop.oretext!.Value);
        Assert.Equal(buys, button.Interactable);
        if (!buys) Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), button.Colors.DisabledColor);

        // Called directly too, so the ore check does not rest on the button alone.
        shop.OnBuyButtonClick();
        // The ore is taken at once, before the draw: 5 becomes 0, while 4 is too little and stays.
        Assert.Equal(buys ? 0 : ore, w.Profile.UserOreCount);
        Assert.Equal(buys, shop.isWaitingServerRes);
        // Locked in both cases, but for different reasons: a purchase is running, or the ore does
        // not suffice.
        Assert.False(button.Interactable);
        Assert.Equal(buys ? "0" : ore.ToString(), shop.oretext.Value);

        w.Step(4);
        Assert.Equal(buys, shop.IsSuccessWindowOpen);
        Assert.Equal(buys, w.Profile.GetTreasureInfo(3) is not null);
        Assert.False(shop.isWaitingServerRes);
        Assert.False(button.Interactable); // 0 ore left, or still 4

        w.Profile.AddOre(5);
        // No frame is stepped in between, so the button must react to the change of ore itself.
        // The counts are now 5 and 9, both enough.
        Assert.True(button.Interactable);
    }

    // owned before the purchase (row, level, pieces; row 0 = not owned) -> level line, piece line, slider, mark
    public static readonly TheoryData<int, int, int, string, string, float, bool> Grants = new()
    {
        { 0, 0, 0, "Lv.1", "0 / 5", 0f, false },                              // new: whole, against the level-1 step
        { 301, 1, 2, "Lv.1", "3 / 5", 0.6f, false },
        { 302, 2, 4, "Lv.2", "5 / 5", 1f, true },                              // the piece completes level 2
        { 303, 3, 7, "Lv.3", TreasureScreenWorld.MaxText, 1f, false },         // last level: no level-up mark
    };

    /// <summary>
    /// A treasure already owned turns the win into one piece. With row 301 and 2 pieces the result
    /// is 3 of 5, so the slider stands at 0.6. With row 302 and 4 pieces it is 5 of 5, which fills
    /// the slider and shows the mark. Row 303 is the last level, so its pieces are no longer
    /// counted on screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grants))]
    public void A_purchase_shows_the_won_treasure_with_its_name_effect_grant_level_and_pieces(int row, int level, int pieces,
        string levelLine, string pieceLine, float slider, bool mark)
    {
        var (w, shop) = Open(ore: 5);
        using var _ = w;
        if (row != 0) w.Own(3, row, level, pieces);

        w.Click(shop.buybutton!);
        // Steps frame by frame to stop right where the window opens; Buy's four steps could run
        // past the start of the growing picture. The limit of 8 ends the loop if the window never
        // comes.
        for (int i = 0; i < 8 && !shop.IsSuccessWindowOpen; i++) w.Step();

        // Revealed in this frame: the picture is still growing, and keeps growing while the game is paused.
        Assert.True(shop.treasureImage!.Transform.LocalScale.X < 1f);
        // With the time scale at 0 the picture reaches full size only if its growth runs on
        // unscaled time.
        w.World.Clock.TimeScale = 0f;
        w.Step(4);
        Assert.Equal(1f, shop.treasureImage.Transform.LocalScale.X, 3);

        var grant = shop.currentAcquiredTreasure!;
        // A whole treasure carries a piece count of 0; a duplicate is marked incomplete and
        // carries exactly one piece.
        Assert.Equal((3, row == 0, row == 0 ? 0 : 1), (grant.TreasureIndex, grant.IsComplete, grant.PieceCount));
        Assert.True(shop.IsSuccessWindowOpen);
        Assert.Equal(3, shop.currentTreasureIndex);
        Assert.Equal("treasure_03", shop.treasureImage!.Sprite!.Name);
        Assert.Equal(levelLine, shop.treasureleveltext!.Value);
        Assert.Equal(pieceLine, shop.treasurePieceText!.Value);
        Assert.Equal(slider, shop.treasurepieceslider!.Value, 3);
        Assert.Equal(mark, shop.canLevelupImage!.GameObject.ActiveSelf);
        Assert.Equal(TreasureScreenWorld.EnglishName3, shop.treasureNameText!.Value);
        Assert.Equal("About " + (row == 0 ? 301 : row), shop.treasureEffectText!.Value);
        Assert.Equal(row == 0 ? TreasureScreenWorld.GrantedNew : "+1 piece", shop.grantText!.Value);
        Assert.Equal([NewShopPanel.WinSound], w.Played);
        Assert.Equal("100", shop.treasureChangeCostText!.Value);
    }

    // change-cost rows -> exchanges allowed in a row (at most 10, at most one per row)
    public static readonly TheoryData<int[], int> Chains = new()
    {
        { [100, 300, 900], 3 },
        { [100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100], 10 },
    };

    /// <summary>
    /// With costs of 100, 300 and 900 the coins go from 100,000 to 99,900, 99,600 and 98,700, and
    /// the fourth click is refused. With twelve rows of 100 the chain ends after ten exchanges at
    /// 99,000, although two rows are left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void Exchanges_cost_more_each_time_and_stop_at_the_limit(int[] costs, int allowed)
    {
        var (w, shop) = Open(ore: 5, coins: 100_000, changeCosts: costs);
        using var _ = w;
        Buy(w, shop);

        int coins = w.Profile.UserCoinCount;
        for (int n = 0; n < allowed; n++)
        {
            // The label shows the price of the next exchange, so after n exchanges it reads row n,
            // counted from 0.
            Assert.Equal(costs[n].ToString("N0"), shop.treasureChangeCostText!.Value);
            w.Click(ChangeButton(shop));
            coins -= costs[n];
            Assert.Equal(coins, w.Profile.UserCoinCount);
            // The click pays and closes the window at once; the window returns with the new win
            // after the draw.
            Assert.False(shop.IsSuccessWindowOpen);
            Assert.True(shop.isWaitingServerRes);
            w.Step(4);
            Assert.True(shop.IsSuccessWindowOpen);
            Assert.Equal(n + 1, shop.changeCount);
        }

        // One click past the limit. Plenty of coins are left, so the refusal comes from the limit
        // and not from the price.
        w.Click(ChangeButton(shop));
        Assert.Equal(coins, w.Profile.UserCoinCount);
        Assert.True(shop.IsSuccessWindowOpen);
        Assert.Contains(TreasureScreenWorld.NoMoreChange, w.Toasts);

        // A plain purchase starts a new chain at the first row's price.
        w.Click(ConfirmButton(shop));
        w.Profile.AddOre(5);
        Buy(w, shop);
        Assert.Equal((0, costs[0].ToString("N0")), (shop.changeCount, shop.treasureChangeCostText!.Value));
    }

    [Theory]
    [InlineData(false, 0)]  // won whole: the treasure leaves the collection
    [InlineData(true, 4)]   // won as a piece on top of 4: exactly that piece goes back
    public void An_exchange_gives_the_win_back_before_the_new_draw(bool owned, int piecesAfterReturn)
    {
        var (w, shop) = Open(ore: 5, coins: 1000);
        using var _ = w;
        if (owned) w.Own(3, 301, 1, 4);
        Buy(w, shop);

        // No frame is stepped before the checks, so they see the moment when the old win is gone
        // and the new one has not been drawn.
        shop.OnChangeButtonClicked();

        var info = w.Profile.GetTreasureInfo(3);
        if (owned) Assert.Equal(piecesAfterReturn, info!.pieceCount);
        else Assert.Null(info);
        // The first exchange costs 100 of the 1000 coins.
        Assert.Equal(900, w.Profile.UserCoinCount);

        w.Step(4);
        Assert.True(shop.isChanging);
        Assert.Equal((1, "300"), (shop.changeCount, shop.treasureChangeCostText!.Value));
        // The piece count goes 4, 5 with the purchase, 4 with the return and 5 with the new draw.
        // If nothing was owned, the treasure is won whole again and has 0 pieces.
        Assert.Equal(owned ? 5 : 0, w.Profile.GetTreasureInfo(3)!.pieceCount);
    }

    [Fact]
    public void An_exchange_without_the_coins_changes_nothing()
    {
        // One coin short of the first price of 100.
        var (w, shop) = Open(ore: 5, coins: 99);
        using var _ = w;
        Buy(w, shop);

        w.Click(ChangeButton(shop));
        // Leaves time for a draw, so one started by mistake would show in the checks below.
        w.Step(4);

        Assert.Contains(TreasureScreenWorld.NoGold, w.Toasts);
        Assert.Equal(99, w.Profile.UserCoinCount);
        Assert.NotNull(w.Profile.GetTreasureInfo(3));
        Assert.True(shop.IsSuccessWindowOpen);
        Assert.Equal(0, shop.changeCount);
    }

    [Fact]
    public void After_confirming_there_is_nothing_left_to_exchange()
    {
        var (w, shop) = Open(ore: 5, coins: 1000);
        using var _ = w;
        Buy(w, shop);

        w.Click(ConfirmButton(shop));
        Assert.False(shop.IsSuccessWindowOpen);
        Assert.Null(shop.currentAcquiredTreasure);

        // Called directly because the button went away with the window. With no current win, the
        // handler must neither charge coins nor take the confirmed treasure back.
        shop.OnChangeButtonClicked();
        w.Step(4);
        Assert.Equal(1000, w.Profile.UserCoinCount);
        Assert.NotNull(w.Profile.GetTreasureInfo(3));
        Assert.False(shop.IsSuccessWindowOpen);
    }

    [Fact]
    public void The_won_picture_opens_the_treasure_view_without_the_upgrade()
    {
        var (w, shop) = Open(ore: 5, coins: 1000);
        using var _ = w;
        w.Own(3, 301, 1, 4);
        Buy(w, shop); // 5 of 5 pieces and the gold: an upgrade would be possible

        w.Click(shop.treasureImage!);

        var view = shop.treasureInfoItem!;
        Assert.True(view.IsOpen);
        Assert.True(view.isOpenedFromShop);
        Assert.Equal("5 / 5", view.levelUpStepInfo!.Value);
        // The two differ on purpose: the mark tells that the pieces are complete, while the
        // upgrade button stays hidden because the view was opened from the shop.
        Assert.False(view.upgradeButton!.GameObject.ActiveSelf);
        Assert.True(view.canLevelUpImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Ore_paid_before_the_page_went_away_still_buys_a_treasure()
    {
        // Ten ore leave 5 after the purchase, so the button can be usable again when the page
        // returns.
        var (w, shop) = Open(ore: 10);
        using var _ = w;
        shop.OnBuyButtonClick();
        // The page is switched off while the draw is still pending; the paid treasure must arrive
        // all the same.
        shop.GameObject.SetActive(false);

        w.Step(4);
        Assert.NotNull(w.Profile.GetTreasureInfo(3));

        shop.GameObject.SetActive(true);
        // The waiting state has to be cleared as well, or the buy button would stay locked after
        // the return.
        Assert.False(shop.isWaitingServerRes);
        Assert.True(shop.buybutton!.Interactable);
    }
}
