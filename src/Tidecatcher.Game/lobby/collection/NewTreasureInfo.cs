/*
 * Shows one treasure family and runs its upgrade. ShowTreasureInfo reads the player's copy and its
 * data record into two fields, paints the widgets through small null-tolerant helpers, and opens
 * the view only for an owned family. OnUpgradeButtonClicked works from those same two fields, so a
 * show must come before a press can do anything. After a successful upgrade it shows the family
 * again and then raises the static event, which lets a list refresh the matching slot. Build makes
 * the widget tree, wires the buttons and leaves the view hidden.
 */
using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The treasure view: picture, level, name, description, piece progress and the price of the next
/// level, with the upgrade. Opened from a collection slot, or from the shop in a mode that only
/// shows the treasure.
/// </summary>
public class NewTreasureInfo : Component
{
    public const int UPGRADE_STRING = 40025;
    public const int NO_GOLD_STRING = 40028;
    public const int UPGRADE_MAX_STRING = 40030;
    public const int ALREADY_MAX_STRING = 40031;
    public const int NO_PIECE_STRING = 40032;
    public const string UpgradeSound = "Sounds/SFX/473485__mulvane__msfxp-sound-501";

    static readonly Color UpgradeReady = new(1f, 1f, 1f);
    static readonly Color UpgradeLocked = new(0.7f, 0.7f, 0.7f);

    public Image? treasureImage;
    public Text? treasureLevel;
    public Text? treasureName;
    public Text? treasureDESC;
    public Slider? levelUpStepInfoSlider;
    public Text? levelUpStepInfo;
    public Image? canLevelUpImage;
    public Text? upgradeButtonText;
    public Text? currentCoinText;
    public Button? upgradeButton;
    public Image? upgradeButtonImage;
    public TreasureGlow? glow;

    public TreasureInfo? currentTreasureInfo;
    public data_new_treasure? currentTreasureData;
    public bool isOpenedFromShop;

    /// <summary>
    /// The event has hand-written accessors because its delegate lives in this slot and not in a
    /// plain field. With no subscriber the value is null, hence the null test where it is invoked.
    /// </summary>
    static readonly WorldSlot<Action<int>> treasureUpgraded = new();
    /// <summary>Raised with the family id after every upgrade made from a view of the current world.</summary>
    public static event Action<int>? OnTreasureUpgraded
    {
        add => treasureUpgraded.Value += value;
        remove => treasureUpgraded.Value -= value;
    }

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>
    /// Both current fields are replaced on each call, whichever way it ends. For an owned family
    /// the record is looked up by the index and level of the player's copy; otherwise the level-1
    /// record of the family stands in.
    /// </summary>
    public void ShowTreasureInfo(int mainIndex, bool fromShop)
    {
        isOpenedFromShop = fromShop;
        var data = Managers.GAMEDATA;
        currentTreasureInfo = Managers.GAME.GetTreasureInfo(mainIndex);

        if (currentTreasureInfo is { } owned)
        {
            // A record that cannot be found must not leave the previous family's record behind for the upgrade.
            currentTreasureData = data.GetTreasureData(owned.current_index, owned.level);
            // With no record nothing is repainted and the view stays open or closed as it was. The
            // upgrade handler then finds a null record and does nothing.
            if (currentTreasureData is not { } record) return;
            Fill(record);
            bool canUpgrade;
            // A next_index of 0 marks the last level. The upgrade handler uses the same test, so
            // the two must change together.
            if (record.next_index != 0)
            {
                bool enoughPieces = owned.pieceCount >= record.levelup_step;
                SetPieces(TreasureLook.PieceLine(owned.pieceCount, record.levelup_step), TreasureLook.PieceFill01(owned.pieceCount, record.levelup_step));
                SetText(currentCoinText, record.levelup_money.ToString("N0", CultureInfo.InvariantCulture));
                ShowPrice(true);
                SetText(upgradeButtonText, TreasureLook.Text(UPGRADE_STRING));
                // The mark follows pieces alone, while the button colour needs pieces, coins and a
                // view not opened from the shop. With 12 pieces of 10 and 300 coins against a
                // price of 500, the mark shows but the button stays grey.
                canUpgrade = enoughPieces && Managers.GAME.UserCoinCount >= record.levelup_money && !fromShop;
                canLevelUpImage?.GameObject.SetActive(enoughPieces);
            }
            else
            {
                // The last level has no piece target to measure against, so the bar is simply full
                // and carries the maximum-level text.
                SetPieces(TreasureLook.Text(TreasureLook.MAX_LEVEL_STRING), 1f);
                SetText(currentCoinText, "");
                // No price at the last level: the coin icon goes with the empty amount.
                ShowPrice(false);
                SetText(upgradeButtonText, TreasureLook.Text(UPGRADE_MAX_STRING));
                canLevelUpImage?.GameObject.SetActive(false);
                canUpgrade = false;
            }
            Tint(canUpgrade);
            if (upgradeButton is not null)
            {
                // Grey but pressable: a press that cannot upgrade says why (pieces, gold, last level).
                upgradeButton.Interactable = !fromShop;
                upgradeButton.GameObject.SetActive(!fromShop);
            }
            // Opening comes last, so the view appears with its contents already in place.
            Open();
            return;
        }

        // Not owned: the level-1 contents are laid out, but the view does not open for them.
        currentTreasureData = data.GetTreasureDataByMainIndex(mainIndex, 1);
        if (currentTreasureData is not { } first) return;
        Fill(first);
        canLevelUpImage?.GameObject.SetActive(false);
        SetPieces("", 0f);
        SetText(currentCoinText, first.levelup_money.ToString("N0", CultureInfo.InvariantCulture));
        ShowPrice(true);
        SetText(upgradeButtonText, "");
        Tint(false);
        if (upgradeButton is not null) upgradeButton.Interactable = !fromShop;
    }

    void Fill(data_new_treasure record)
    {
        if (treasureImage is not null) treasureImage.Sprite = TreasureLook.SpriteFor(record);
        SetText(treasureLevel, "LV " + record.level_info.ToString(CultureInfo.InvariantCulture));
        SetText(treasureName, TreasureLook.Name(record));
        SetText(treasureDESC, TreasureLook.Description(record));
    }

    /// <summary>
    /// The line and the bar are set together so that the text never disagrees with the fill. Fill
    /// is a fraction, with 1 for a full bar.
    /// </summary>
    void SetPieces(string line, float fill)
    {
        SetText(levelUpStepInfo, line);
        TreasureLook.SetProgress(levelUpStepInfoSlider, fill);
    }

    void Tint(bool ready)
    {
        if (upgradeButtonImage is null) return;
        var c = ready ? UpgradeReady : UpgradeLocked;
        // Only the colour channels change; the alpha the picture has at that moment is carried
        // over.
        upgradeButtonImage.Color = c.WithAlpha(upgradeButtonImage.Color.A);
    }

    static void SetText(Text? label, string value)
    {
        if (label is not null) label.Value = value;
    }

    void ShowPrice(bool shown)
    {
        // The row is reached as the parent of the amount label, so moving that label under another
        // object would change what gets hidden.
        if (currentCoinText?.Transform.Parent is { } row) row.GameObject.SetActive(shown);
    }

    void Open()
    {
        // A view that is already showing does not pop again. This matters after an upgrade, which
        // calls ShowTreasureInfo on the open view and plays its own burst instead.
        if (GameObject.ActiveSelf) return;
        GameObject.SetActive(true);
        glow?.Pop();
    }

    /// <summary>
    /// The checks run from last level to pieces to gold, and the first that fails gives the only
    /// message. A player short of both pieces and gold hears about the pieces.
    /// </summary>
    public void OnUpgradeButtonClicked()
    {
        if (currentTreasureData is not { } record || currentTreasureInfo is not { } owned) return;
        var game = Managers.GAME;
        if (record.next_index == 0)
        {
            ToastMessage.ShowMessage(TreasureLook.Text(ALREADY_MAX_STRING));
            return;
        }
        if (owned.pieceCount < record.levelup_step)
        {
            ToastMessage.ShowMessage(TreasureLook.Text(NO_PIECE_STRING));
            return;
        }
        // Having exactly the price is enough, as in the >= test that colours the button. If one
        // comparison changes, the other must follow.
        if (game.UserCoinCount < record.levelup_money)
        {
            ToastMessage.ShowMessage(TreasureLook.Text(NO_GOLD_STRING));
            return;
        }

        // The id is kept in a local because the field it comes from is replaced once the upgrade
        // is done.
        int mainIndex = owned.main_index;
        // The game's own answer decides. On false the view is left as it is, with no sound, burst
        // or event.
        if (!game.UpgradeTreasure(mainIndex)) return;
        currentTreasureInfo = game.GetTreasureInfo(mainIndex);
        ShowTreasureInfo(mainIndex, isOpenedFromShop);
        TreasureLook.PlayEffect(UpgradeSound);
        glow?.Burst();
        // Listeners are told after the upgrade is stored and this view repainted, so a slot that
        // rereads the game's data shows the new level.
        treasureUpgraded.Value?.Invoke(mainIndex);
    }

    /// <summary>
    /// Closing only hides the object. The current fields keep the last family until the next show
    /// replaces them.
    /// </summary>
    public void OnExitButtonClicked() => GameObject.SetActive(false);

    /// <summary>
    /// The view over the whole of <paramref name="parent"/>: a dimmed backdrop (a tap on it closes the
    /// view) and the card. Hidden until a treasure is shown.
    /// </summary>
    public static NewTreasureInfo Build(Transform parent)
    {
        // The scope lasts until the method returns, so it also covers the final step that hides
        // the root.
        using var _ = World.Current.BeginBuild();
        var root = GameObject.CreateUI("NewTreasureInfo", parent);
        root.RectTransform.Stretch();
        var dim = root.AddComponent<Image>();
        dim.Color = TreasureLook.DimColor;
        var dimButton = root.AddComponent<Button>();
        dimButton.UseColorTint = false;
        var view = root.AddComponent<NewTreasureInfo>();
        dimButton.OnClick.AddListener(view.OnExitButtonClicked);

        var card = TreasureLook.Card(root.Transform, "Window", new Vector2(800f, 450f));
        // The card swallows taps, so only the backdrop around it closes the view.
        card.GameObject.AddComponent<Button>().UseColorTint = false;

        var left = new Vector2(0f, 0.5f);
        view.glow = TreasureGlow.Build(card, "Showcase", left, new Vector2(200f, 38f), 210f, out var picture);
        view.treasureImage = picture;
        view.canLevelUpImage = TreasureLook.LevelUpMark(card, left, new Vector2(300f, 130f), 56f);
        view.canLevelUpImage.GameObject.SetActive(false);
        view.treasureLevel = TreasureLook.Label(card, "Level", left, new Vector2(200f, -132f), new Vector2(220f, 48f), 34f,
            color: TreasureLook.Gold, bold: true);

        var top = new Vector2(0f, 1f);
        // Name, description and piece bar share x 580 and width 380 to form one column. Move or
        // resize them together.
        view.treasureName = TreasureLook.Label(card, "Name", top, new Vector2(580f, -62f), new Vector2(380f, 56f), 38f,
            TextAnchor.MiddleLeft, bold: true);
        view.treasureDESC = TreasureLook.Label(card, "Description", top, new Vector2(580f, -170f), new Vector2(380f, 150f), 23f,
            TextAnchor.UpperLeft, new Color(0.86f, 0.9f, 1f));
        view.treasureDESC.Wrap = true;
        view.treasureDESC.LineSpacing = 1.15f;

        var bottom = new Vector2(0f, 0f);
        view.levelUpStepInfoSlider = TreasureLook.ProgressBar(card, "PieceSlider", bottom, new Vector2(580f, 152f), new Vector2(380f, 36f));
        view.levelUpStepInfo = TreasureLook.Label(view.levelUpStepInfoSlider.Transform, "PieceText", new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(360f, 32f), 24f, bold: true);

        var price = TreasureLook.Rect(card, "Price", bottom, new Vector2(474f, 74f), new Vector2(170f, 52f));
        view.currentCoinText = TreasureLook.IconAmount(price, TreasureLook.CoinIcon, 40f, 28f, TreasureLook.Gold);

        view.upgradeButton = TreasureLook.PillButton(card, "UpgradeButton", bottom, new Vector2(672f, 74f), new Vector2(216f, 76f), TreasureLook.Green);
        // The view tints the picture itself (white when ready, grey otherwise).
        view.upgradeButton.UseColorTint = false;
        // The cast gives null when the button's graphic is not an Image, and Tint then does
        // nothing.
        view.upgradeButtonImage = view.upgradeButton.TargetGraphic as Image;
        view.upgradeButton.OnClick.AddListener(view.OnUpgradeButtonClicked);
        view.upgradeButtonText = UIFactory.CreateText(view.upgradeButton.Transform, "Text", "", 30f, Color.White);
        view.upgradeButtonText.Bold = true;
        view.upgradeButtonText.OutlineColor = TreasureLook.Outline;

        var close = TreasureLook.Rect(card, "ExitButton", new Vector2(1f, 1f), new Vector2(-34f, -34f), new Vector2(60f, 60f));
        var closeImage = close.GameObject.AddComponent<Image>();
        closeImage.Sprite = Resources.Load<Sprite>(TreasureLook.CloseIcon);
        closeImage.PreserveAspect = true;
        // Without the icon the button still has to be visible: a radius of 30 on a 60 by 60 square
        // makes a red disc.
        if (closeImage.Sprite is null)
        {
            closeImage.Color = new Color(0.9f, 0.35f, 0.3f);
            closeImage.CornerRadius = 30f;
        }
        var closeButton = close.GameObject.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        close.GameObject.AddComponent<ButtonScaler>();
        close.GameObject.AddComponent<CommonButtonSoundPlay>();
        closeButton.OnClick.AddListener(view.OnExitButtonClicked);

        // Open tests this same flag, so the first show of an owned treasure finds the view
        // inactive and plays the pop.
        root.SetActive(false);
        return view;
    }
}
