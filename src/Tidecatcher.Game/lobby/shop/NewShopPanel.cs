/*
 * Runs the buy and swap cycle of a shop page and builds its widgets in code. Buying and swapping
 * both pay first and then go through StartPurchase, which starts the request on the network
 * client. The answer comes back separately through the client's OnTreasureAcquired event, whose
 * handler sets the swap price, fills the success window and opens it. isChanging, set before the
 * request, tells that handler which kind of grant it has, and isWaitingServerRes keeps the buy
 * button and the swap locked while a request runs. Widget fields must be assigned before Start,
 * which attaches tap handlers only to what is there.
 */
using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The treasure shop page: one random treasure for 5 ore, shown in a success window from which the
/// win may be swapped for a new draw, for coins that rise with every swap in a row.
/// </summary>
public class NewShopPanel : Component
{
    /// <summary>
    /// One number feeds the price label, the button's affordability test and the charge itself, so
    /// the three cannot disagree.
    /// </summary>
    public const int TREASURE_BUY_COST = 5;
    public const int MAX_CHANGE_COUNT = 10;
    public const int NEW_TREASURE_STRING = 40027;
    public const int NO_GOLD_STRING = 40028;
    public const int NO_MORE_CHANGE_STRING = 40029;
    public const string WinSound = "Sounds/SFX/システム決定音_8_3";

    static readonly Color LockedColor = new(0.5f, 0.5f, 0.5f, 0.5f);

    public Text? oretext;
    public Button? buybutton;
    public GameObject? successWindowParent;
    public GameObject? successWindow;
    public Image? treasureImage;
    public Text? treasureleveltext;
    public Text? treasurePieceText;
    public Slider? treasurepieceslider;
    public Image? canLevelupImage;
    public NewTreasureInfo? treasureInfoItem;
    /// <summary>The won treasure's name, what it does, and what was granted (a whole treasure or pieces).</summary>
    public Text? treasureNameText;
    public Text? treasureEffectText;
    public Text? grantText;
    public Text? treasureChangeCostText;
    public TreasureGlow? revealGlow;

    /// <summary>
    /// Set from the purchase routine's running state; cleared by a grant, or by OnEnable when the
    /// routine ended unseen.
    /// </summary>
    public bool isWaitingServerRes;
    /// <summary>
    /// The grant a swap would take back. Null means there is nothing to swap, which is how
    /// confirming makes a win final.
    /// </summary>
    public TreasureEventArgs? currentAcquiredTreasure;
    public int currentChangeCost;
    /// <summary>
    /// Swaps since the last plain purchase. It is also the index that picks the price of the next
    /// swap.
    /// </summary>
    public int changeCount;
    public bool isChanging;
    /// <summary>
    /// The last treasure won, or -1 before the first win. It outlives confirming, unlike
    /// currentAcquiredTreasure.
    /// </summary>
    public int currentTreasureIndex = -1;

    /// <summary>The purchase in flight, if any.</summary>
    public Coroutine? purchase;

    /// <summary>
    /// Created once in the constructor, so subscribing and unsubscribing on every enable and
    /// disable use the same delegate.
    /// </summary>
    readonly EventHandler<TreasureEventArgs> onAcquired;
    readonly Action<int> onOreChanged;
    /// <summary>
    /// The manager Start subscribed to, kept so that OnDestroy unsubscribes from that same object.
    /// Null means Start has not run.
    /// </summary>
    GameManager? oreSource;
    GameNetwork? net;

    public NewShopPanel()
    {
        onAcquired = OnTreasureAcquired;
        onOreChanged = OnOreCountChanged;
    }

    public bool IsSuccessWindowOpen => successWindowParent is { ActiveSelf: true };

    /// <summary>
    /// The event reports only later changes, so the current ore count is read by hand first. This
    /// subscription lasts until OnDestroy, so the count stays current while the page is disabled;
    /// grants are heard only while it is enabled.
    /// </summary>
    protected override void Start()
    {
        var game = Managers.GAME;
        SetOreText(game.UserOreCount);
        UpdateBuyButton();
        oreSource = game;
        game.OnOreCountChanged += onOreChanged;
        ResetChangeCost();
        MakeClickable(treasureImage?.GameObject);
        MakeClickable(successWindow);
    }

    protected override void OnEnable()
    {
        net = GameNetwork.Instance;
        net.OnTreasureAcquired += onAcquired;
        // A grant that came while the page was away was missed; the page must not stay locked for it.
        if (isWaitingServerRes && purchase is { IsRunning: false })
        {
            isWaitingServerRes = false;
            // After a missed swap this still names the treasure already taken back; left set,
            // another swap would take it away a second time.
            currentAcquiredTreasure = null;
            purchase = null;
            UpdateBuyButton();
        }
    }

    protected override void OnDisable()
    {
        if (net is not null) net.OnTreasureAcquired -= onAcquired;
        net = null;
    }

    protected override void OnDestroy()
    {
        if (oreSource is not null) oreSource.OnOreCountChanged -= onOreChanged;
        oreSource = null;
    }

    /// <summary>
    /// Old listeners are removed first, so calling this twice on one object still opens the
    /// treasure view once per tap.
    /// </summary>
    void MakeClickable(GameObject? go)
    {
        if (go is null) return;
        var button = FUNC.SafeAddComponent<Button>(go);
        button.UseColorTint = false;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(OnTreasureImageClicked);
    }

    void SetOreText(int count)
    {
        if (oretext is not null) oretext.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateBuyButton()
    {
        if (buybutton is null) return;
        // Both conditions matter: 5 ore with no request running unlocks the button, while 4 ore,
        // or any amount during a request, locks it.
        bool can = !isWaitingServerRes && Managers.GAME.UserOreCount >= TREASURE_BUY_COST;
        // Copies the button's colour set with only the disabled colour replaced, so its other
        // state colours are kept.
        if (!can) buybutton.Colors = buybutton.Colors with { DisabledColor = LockedColor };
        buybutton.Interactable = can;
    }

    void ResetChangeCost()
    {
        // The count must be zeroed before the price is looked up, since the price is read by that
        // count.
        changeCount = 0;
        currentChangeCost = Managers.GAMEDATA.GetChangeCost(changeCount);
        ShowChangeCost();
    }

    void ShowChangeCost()
    {
        if (treasureChangeCostText is not null) treasureChangeCostText.Value = currentChangeCost.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Refreshes the button as well as the number, because a change such as 4 to 5 crosses the
    /// price.
    /// </summary>
    public void OnOreCountChanged(int newCount)
    {
        SetOreText(newCount);
        UpdateBuyButton();
    }

    public void OnBuyButtonClick()
    {
        // Cleared before the request, because the grant can arrive inside StartPurchase and must
        // be treated as a first buy, with the swap price reset.
        isChanging = false;
        if (!Managers.GAME.UseOre(TREASURE_BUY_COST)) return;
        StartPurchase();
    }

    // Hosted on the persistent client: ore already paid must buy a treasure even when the page goes
    // away (a scene change, a hidden tab) before the answer is in.
    void StartPurchase()
    {
        var client = GameNetwork.Instance;
        purchase = client.StartCoroutine(client.ReqBuyTreasure());
        // A routine that granted at once has already cleared the wait in the grant step.
        isWaitingServerRes = purchase.IsRunning;
        UpdateBuyButton();
    }

    /// <summary>
    /// Ends the wait and settles the swap price before looking up the treasure's data, so a missing
    /// record leaves the window as it was but does not keep the page locked.
    /// </summary>
    public void OnTreasureAcquired(object? sender, TreasureEventArgs e)
    {
        currentAcquiredTreasure = e;
        isWaitingServerRes = false;
        UpdateBuyButton();

        if (isChanging)
        {
            // After a purchase the count is 0; the first swap's grant makes it 1, so the next swap
            // costs GetChangeCost(1).
            changeCount += 1;
            currentChangeCost = Managers.GAMEDATA.GetChangeCost(changeCount);
            ShowChangeCost();
        }
        else
        {
            ResetChangeCost();
        }

        currentTreasureIndex = e.TreasureIndex;
        var owned = Managers.GAME.GetTreasureInfo(e.TreasureIndex);
        // Pieces can be won for a treasure the player does not own yet; level 1 then supplies the
        // picture and texts.
        int level = owned?.level ?? 1;
        var record = Managers.GAMEDATA.GetTreasureDataByMainIndex(e.TreasureIndex, level);
        if (record is null) return;

        if (treasureImage is not null) treasureImage.Sprite = TreasureLook.SpriteFor(record);
        if (treasureleveltext is not null) treasureleveltext.Value = TreasureLook.LevelLine(level);
        if (treasureNameText is not null) treasureNameText.Value = TreasureLook.Name(record);
        if (treasureEffectText is not null) treasureEffectText.Value = TreasureLook.Description(record);
        if (grantText is not null)
            grantText.Value = e.IsComplete
                ? TreasureLook.Text(UiText.SHOP_GRANTED_NEW)
                : string.Format(CultureInfo.CurrentCulture, TreasureLook.Text(UiText.SHOP_GRANTED_PIECE), e.PieceCount);
        if (owned is not null)
        {
            // A next_index of 0 marks the last level. Below it, 7 pieces against a step of 10 keep
            // the level-up mark off, and 10 or more turn it on.
            if (record.next_index != 0)
            {
                SetPieces(TreasureLook.PieceLine(owned.pieceCount, record.levelup_step),
                    TreasureLook.PieceFill01(owned.pieceCount, record.levelup_step), owned.pieceCount >= record.levelup_step);
            }
            else
            {
                // The last level's step is 0, which would read as "ready to level up" forever.
                SetPieces(TreasureLook.Text(TreasureLook.MAX_LEVEL_STRING), 1f, false);
            }
        }
        else
        {
            SetPieces(TreasureLook.Text(NEW_TREASURE_STRING), 0f, false);
        }

        TreasureLook.PlayEffect(WinSound);
        // The glow sits inside this overlay, so the overlay is switched on before the glow is
        // popped.
        successWindowParent?.SetActive(true);
        revealGlow?.Pop();
    }

    void SetPieces(string line, float fill, bool canLevelUp)
    {
        if (treasurePieceText is not null) treasurePieceText.Value = line;
        TreasureLook.SetProgress(treasurepieceslider, fill);
        canLevelupImage?.GameObject.SetActive(canLevelUp);
    }

    public void OnChangeButtonClicked()
    {
        if (currentAcquiredTreasure is not { } pending || isWaitingServerRes) return;
        var game = Managers.GAME;
        // Coins are checked before the swap limit, so a player who fails both tests sees the coin
        // message.
        if (game.UserCoinCount < currentChangeCost)
        {
            ToastMessage.ShowMessage(TreasureLook.Text(NO_GOLD_STRING));
            return;
        }
        // The smaller limit wins: 7 price entries allow 7 swaps, counts 0 to 6, while 12 entries
        // still stop at 10.
        if (changeCount >= Math.Min(Managers.GAMEDATA.GetChangeCostDataCount(), MAX_CHANGE_COUNT))
        {
            ToastMessage.ShowMessage(TreasureLook.Text(NO_MORE_CHANGE_STRING));
            return;
        }

        // The price and the old win are both taken before the new draw is requested. The amount is
        // negated because AddCoin adds.
        game.AddCoin(-currentChangeCost);
        // Undoes exactly what was granted: a whole treasure is removed, while a grant of 3 pieces
        // is reversed by adding -3.
        if (pending.IsComplete) game.RemoveTreasure(pending.TreasureIndex);
        else game.AddTreasurePieces(pending.TreasureIndex, -pending.PieceCount, false);
        // Must be set before StartPurchase, since a grant arriving at once reads it to raise the
        // price instead of resetting it.
        isChanging = true;
        successWindowParent?.SetActive(false);
        StartPurchase();
    }

    /// <summary>
    /// Leaves changeCount alone; the next purchase clears isChanging, and its grant then resets the
    /// count and price.
    /// </summary>
    public void OnConfirmButtonClicked()
    {
        currentAcquiredTreasure = null;
        successWindowParent?.SetActive(false);
    }

    public void OnTreasureImageClicked()
    {
        if (currentTreasureIndex == -1 || treasureInfoItem is null) return;
        treasureInfoItem.ShowTreasureInfo(currentTreasureIndex, true);
    }

    /// <summary>
    /// The page over the whole of <paramref name="parent"/>: the purse, the chest and the buy button,
    /// then the success window and the treasure view above them.
    /// </summary>
    public static NewShopPanel Build(Transform parent)
    {
        // The build scope stays open until the method returns, so the whole page, including both
        // child windows, is made inside it.
        using var _ = World.Current.BeginBuild();
        var root = GameObject.CreateUI("NewShopPanel", parent);
        root.RectTransform.Stretch();
        var shop = root.AddComponent<NewShopPanel>();
        var centre = new Vector2(0.5f, 0.5f);

        var counter = TreasureLook.Card(root.Transform, "Counter", new Vector2(560f, 470f));

        var chest = TreasureGlow.Build(counter, "Chest", centre, new Vector2(0f, 20f), 240f, out var chestImage);
        chestImage.Sprite = Resources.Load<Sprite>("Textures/InGame/Treasure/chest");
        chest.idleAlpha = 0.6f;

        var purse = TreasureLook.Rect(counter, "Purse", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(230f, 62f));
        var purseBack = purse.GameObject.AddComponent<Image>();
        purseBack.Color = new Color(0.03f, 0.06f, 0.14f, 0.9f);
        purseBack.CornerRadius = 31f;
        purseBack.RaycastTarget = false;
        shop.oretext = TreasureLook.IconAmount(purse, TreasureLook.OreIcon, 48f, 34f);

        shop.buybutton = TreasureLook.PillButton(counter, "BuyButton", new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(280f, 88f), TreasureLook.Gold);
        var price = TreasureLook.IconAmount(shop.buybutton.Transform, TreasureLook.OreIcon, 54f, 42f);
        price.Value = TREASURE_BUY_COST.ToString(CultureInfo.InvariantCulture);
        shop.buybutton.OnClick.AddListener(shop.OnBuyButtonClick);

        BuildSuccessWindow(shop, root.Transform);
        shop.treasureInfoItem = NewTreasureInfo.Build(root.Transform);
        return shop;
    }

    static void BuildSuccessWindow(NewShopPanel shop, Transform root)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var overlay = GameObject.CreateUI("SuccessWindowParent", root);
        overlay.RectTransform.Stretch();
        overlay.AddComponent<Image>().Color = TreasureLook.DimColor;
        shop.successWindowParent = overlay;

        var body = TreasureLook.Card(overlay.Transform, "SuccessWindow", new Vector2(600f, 600f));
        // The card is kept only to be made tappable in Start; opening and closing act on the
        // dimmed overlay around it.
        shop.successWindow = body.GameObject;

        shop.revealGlow = TreasureGlow.Build(body, "Showcase", centre, new Vector2(0f, 170f), 170f, out var picture);
        shop.treasureImage = picture;
        // The picture is what the player taps to see the treasure, so it must catch the pointer.
        picture.RaycastTarget = true;
        shop.canLevelupImage = TreasureLook.LevelUpMark(body, centre, new Vector2(90f, 236f), 50f);
        shop.canLevelupImage.GameObject.SetActive(false);

        shop.grantText = TreasureLook.Label(body, "GrantText", centre, new Vector2(0f, 258f), new Vector2(360f, 36f), 26f,
            color: TreasureLook.Green, bold: true);
        shop.treasureNameText = TreasureLook.Label(body, "NameText", centre, new Vector2(0f, 60f), new Vector2(520f, 48f), 34f, bold: true);
        shop.treasureNameText.BestFit = true;
        shop.treasureNameText.MinFontSize = 20f;
        shop.treasureEffectText = TreasureLook.Label(body, "EffectText", centre, new Vector2(0f, 4f), new Vector2(540f, 60f), 21f,
            color: new Color(0.82f, 0.88f, 1f));
        shop.treasureEffectText.BestFit = true;
        shop.treasureEffectText.MinFontSize = 14f;

        shop.treasureleveltext = TreasureLook.Label(body, "Level", centre, new Vector2(0f, -54f), new Vector2(220f, 42f), 32f,
            color: TreasureLook.Gold, bold: true);
        shop.treasurepieceslider = TreasureLook.ProgressBar(body, "PieceSlider", centre, new Vector2(0f, -102f), new Vector2(360f, 36f));
        // Parented to the bar rather than the card, so the piece count stays centred on the bar
        // wherever it is placed.
        shop.treasurePieceText = TreasureLook.Label(shop.treasurepieceslider.Transform, "PieceText", centre, Vector2.Zero,
            new Vector2(340f, 32f), 24f, bold: true);

        // The exchange says what it does: a new draw, for the gold shown under its name.
        var change = TreasureLook.PillButton(body, "ChangeButton", centre, new Vector2(-140f, -210f), new Vector2(250f, 96f), TreasureLook.Blue);
        var changeLabel = TreasureLook.LocalizedLabel(change.Transform, "ChangeLabel", UiText.SHOP_CHANGE, 26f);
        // Raised by 18 while the price below is lowered by 18, so both lines fit on one button.
        changeLabel.RectTransform.AnchoredPosition = new Vector2(0f, 18f);
        changeLabel.RectTransform.SizeDelta = new Vector2(-20f, -50f);
        shop.treasureChangeCostText = TreasureLook.IconAmount(change.Transform, TreasureLook.CoinIcon, 34f, 26f);
        // Moves the text's parent rather than the text, so everything in the amount row shifts
        // together.
        shop.treasureChangeCostText.Transform.Parent!.GameObject.RectTransform.AnchoredPosition = new Vector2(0f, -18f);
        change.OnClick.AddListener(shop.OnChangeButtonClicked);
        var hint = TreasureLook.LocalizedLabel(body, "ChangeHint", UiText.SHOP_CHANGE_HINT, 18f, new Color(0.75f, 0.82f, 0.95f));
        // Both anchors collapse to one point, so the size set below is the hint's real size, not
        // an offset from the card's. With centred pivots the button ends at -210 - 48 = -258 and
        // the hint starts at -274 + 14 = -260, just beneath it.
        hint.RectTransform.AnchorMin = hint.RectTransform.AnchorMax = centre;
        hint.RectTransform.AnchoredPosition = new Vector2(-140f, -274f);
        hint.RectTransform.SizeDelta = new Vector2(270f, 28f);
        hint.BestFit = true;
        hint.MinFontSize = 12f;

        var confirm = TreasureLook.PillButton(body, "ConfirmButton", centre, new Vector2(140f, -210f), new Vector2(250f, 96f), TreasureLook.Green);
        TreasureLook.LocalizedLabel(confirm.Transform, "Text", (int)ENUM.STRING_KEY.GAME_YES, 34f);
        confirm.OnClick.AddListener(shop.OnConfirmButtonClicked);

        // Hidden once everything is wired; the first grant with a known record opens it.
        overlay.SetActive(false);
    }
}
