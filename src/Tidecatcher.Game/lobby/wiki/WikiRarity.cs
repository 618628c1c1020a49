namespace Tidecatcher.Game;

/// <summary>
/// What each fish rarity (1, 2, 3) looks like in the encyclopedia: slot frame, view background,
/// plate behind the rarity name, and the rarity name's string id. Any other rarity gets the bare
/// folder as its path, which loads nothing, and no name.
/// </summary>
public static class WikiRarity
{
    public const string Folder = "Textures/Lobby/WikiPanel/";
    public const int RARITY_1_STRING = 40034;
    public const int RARITY_2_STRING = 40035;
    public const int RARITY_3_STRING = 40036;

    static readonly string[] Frames = ["box_r", "box_sr", "box_ssr"];
    static readonly string[] Lights = ["r_light", "sr_light", "ssr_light"];
    static readonly string[] Plates = ["collection_n", "collection_R", "collection_SR"];

    public static bool IsKnown(int rarity) => rarity is >= 1 and <= 3;

    public static string SlotFramePath(int rarity) => Folder + Pick(Frames, rarity);
    public static string BackgroundPath(int rarity) => Folder + Pick(Lights, rarity);
    public static string PlatePath(int rarity) => Folder + Pick(Plates, rarity);

    /// <summary>The string id of the rarity's name, or 0 when the rarity has none.</summary>
    public static int TextId(int rarity) => IsKnown(rarity) ? RARITY_1_STRING + rarity - 1 : 0;

    /// <summary>The rarity's name in the current language; empty for an unknown rarity or a missing text.</summary>
    public static string Text(int rarity) => IsKnown(rarity) ? Managers.STRING.GetString(TextId(rarity)) ?? "" : "";

    static string Pick(string[] names, int rarity) => IsKnown(rarity) ? names[rarity - 1] : "";
}
