/*
 * Fills one slot from a fish id and a count; each picture is replaced only if its sprite loads, so
 * a missing one leaves the slot's existing image.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>One caught fish on the result panel: its picture on a rarity frame and how many were caught.</summary>
public class GameResultFishSlot : Component
{
    public const string FishImageFolder = "Textures/Fish/";

    public Image? fishImage;
    public Text? countNumText;
    /// <summary>The slot's own background, which shows the rarity frame.</summary>
    public Image? frameImage;

    public int FishId { get; private set; }

    /// <summary>
    /// Rarities outside 1 to 3 give an empty path, which SetInfo takes as a sign to keep the
    /// current frame.
    /// </summary>
    public static string FramePath(int rarity) => rarity switch
    {
        3 => "Textures/Lobby/WikiPanel/box_ssr",
        2 => "Textures/Lobby/WikiPanel/box_sr",
        1 => "Textures/Lobby/WikiPanel/box_r",
        _ => "",
    };

    public void SetInfo(int index, int count)
    {
        var fish = Managers.GAMEDATA.GetFishData(index);
        // An id without fish data leaves the slot and FishId as they were.
        if (fish is null) return;
        FishId = index;

        string path = FishImageFolder + index;
        var picture = Resources.Load<Sprite>(path);
        if (picture is null) LOGGER.LogWarning("Failed to load image: " + path);
        else if (fishImage is not null) fishImage.Sprite = picture;

        // Without an assigned frameImage, the Image on the slot's own object serves as the frame.
        var frame = frameImage ?? GetComponent<Image>();
        string framePath = FramePath(fish.rarity);
        if (frame is not null && framePath.Length > 0 && Resources.Load<Sprite>(framePath) is { } frameSprite)
            frame.Sprite = frameSprite;

        if (countNumText is not null) countNumText.Value = "x " + count.ToString("N0");
    }
}
