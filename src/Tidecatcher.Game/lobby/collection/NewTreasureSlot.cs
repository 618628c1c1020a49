/*
 * Draws one treasure family as a small card for the collection list. BuildTemplate makes the card
 * and hands its widgets to the component; SetTreasureInfo then fills them from the game data and
 * the player's copy, in an owned or a locked look. It can be called again on the same slot, as the
 * list does after an upgrade.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>One treasure family in the collection list: its picture, level and piece progress.</summary>
public class NewTreasureSlot : Component
{
    /// <summary>
    /// The list's grid takes its column count, row height and scroll step from this size, while the
    /// offsets in BuildTemplate are fixed numbers that have to be adjusted by hand.
    /// </summary>
    public static readonly Vector2 Size = new(124f, 144f);

    public Image? itemImage;
    public Text? levelText;
    public Slider? treasurePieceSlider;
    public Text? treasurePieceText;
    public Image? canLevelupImage;

    /// <summary>The family shown, or -1 while the slot is unfilled.</summary>
    public int mainIndex = -1;

    public Button? Button => GetComponent<Button>();

    public void SetTreasureInfo(int mainIndex)
    {
        var data = Managers.GAMEDATA;
        // The level-1 record supplies the picture for both looks. A family without one leaves the
        // slot untouched, mainIndex included.
        var first = data.GetTreasureDataByMainIndex(mainIndex, 1);
        if (first is null) return;
        this.mainIndex = mainIndex;
        var picture = TreasureLook.SpriteFor(first);

        var owned = Managers.GAME.GetTreasureInfo(mainIndex);
        if (owned is not null)
        {
            levelText?.GameObject.SetActive(true);
            if (itemImage is not null)
            {
                itemImage.Sprite = picture;
                itemImage.Color = Color.White;
            }
            var current = data.GetTreasureData(owned.current_index, owned.level);
            if (current is null) return;
            if (levelText is not null) levelText.Value = TreasureLook.LevelLine(owned.level);
            if (current.next_index != 0)
            {
                // The mark depends on pieces alone, not on the price: 10 of 10 shows it, 9 of 10
                // does not.
                SetPieces(TreasureLook.PieceLine(owned.pieceCount, current.levelup_step),
                    TreasureLook.PieceFill01(owned.pieceCount, current.levelup_step),
                    owned.pieceCount >= current.levelup_step);
            }
            else
            {
                SetPieces(TreasureLook.Text(TreasureLook.MAX_LEVEL_STRING), 1f, false);
            }
            return;
        }

        // The owned path switches this label on and this one switches it off, so a refill works in
        // either direction.
        levelText?.GameObject.SetActive(false);
        if (itemImage is not null)
        {
            // A family with no locked picture of its own falls back to its normal one.
            itemImage.Sprite = Resources.Load<Sprite>(TreasureLook.LockedPicturePath(mainIndex)) ?? picture;
            itemImage.Color = Color.White;
        }
        SetPieces(TreasureLook.Text(UiText.TREASURE_NOT_OWNED), 0f, false);
    }

    void SetPieces(string line, float fill, bool canLevelUp)
    {
        if (treasurePieceText is not null) treasurePieceText.Value = line;
        TreasureLook.SetProgress(treasurePieceSlider, fill);
        // The mark is set on each call, so one left from an earlier fill goes away when the
        // treasure reaches its last level.
        canLevelupImage?.GameObject.SetActive(canLevelUp);
    }

    /// <summary>The slot template: a framed card that opens the treasure view when tapped.</summary>
    public static GameObject BuildTemplate()
    {
        var go = GameObject.CreateUI("NewTreasureSlot");
        go.RectTransform.SizeDelta = Size;
        var frame = go.AddComponent<Image>();
        frame.Sprite = Resources.Load<Sprite>("Textures/Lobby/WikiPanel/box_r");
        frame.Color = Color.White;
        frame.CornerRadius = 20f;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = frame;
        go.AddComponent<ButtonScaler>();
        go.AddComponent<CommonButtonSoundPlay>();

        var slot = go.AddComponent<NewTreasureSlot>();
        var top = new Vector2(0.5f, 1f);
        slot.itemImage = TreasureLook.Picture(go.Transform, "ItemImage", top, new Vector2(0f, -60f), new Vector2(88f, 88f));

        // The pill and the text share one object, so a locked slot hides both with the level text.
        var level = TreasureLook.Rect(go.Transform, "LevelText", new Vector2(0f, 1f), new Vector2(36f, -18f), new Vector2(58f, 26f));
        var pill = level.GameObject.AddComponent<Image>();
        pill.Color = new Color(0.1f, 0.16f, 0.32f, 0.92f);
        pill.CornerRadius = 14f;
        // The pill must not take the tap meant for the card's button beneath it.
        pill.RaycastTarget = false;
        var levelText = level.GameObject.AddComponent<Text>();
        levelText.FontSize = 18f;
        levelText.Bold = true;
        levelText.Color = Color.White;
        // The font may shrink from 18 to 12 so that a longer level line still fits the 58-wide
        // pill.
        levelText.BestFit = true;
        levelText.MinFontSize = 12f;
        slot.levelText = levelText;

        slot.treasurePieceSlider = TreasureLook.ProgressBar(go.Transform, "PieceSlider", new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(102f, 24f));
        slot.treasurePieceText = TreasureLook.Label(slot.treasurePieceSlider.Transform, "PieceText", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(98f, 22f), 16f, bold: true);
        slot.canLevelupImage = TreasureLook.LevelUpMark(go.Transform, new Vector2(1f, 1f), new Vector2(-20f, -20f), 34f);
        // An unfilled slot must not promise an upgrade; SetPieces turns the mark on when the
        // pieces suffice.
        slot.canLevelupImage.GameObject.SetActive(false);
        return go;
    }
}
