/*
 * Sets up what the treasure tests need around a panel: tables, strings, sounds, a toast and a
 * canvas with a page to build under. The constructor fills the data and language first and creates
 * the toast and canvas last, so a panel built on Page finds everything in place. Profile and the
 * tables are reached through the static Managers, while sounds and frames go through the world
 * owned here. Tests then add treasures with Own, act through Click and Step, and read Played and
 * Toasts.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

/// <summary>
/// An offline lobby-sized canvas with the game's pictures, a small treasure table and the strings
/// the treasure screens show; the page area is what a panel is built under.
/// </summary>
sealed class TreasureScreenWorld : IDisposable
{
    public const string MaxText = "MAX", NewText = "NEW", NoGold = "no gold", NoMoreChange = "no more swaps",
        UpgradeLabel = "Upgrade", MaxLabel = "Maxed", AlreadyMax = "already max", NoPieces = "no pieces",
        NotOwned = "not found yet", Unknown = "draw it in the shop", GrantedNew = "whole new", GrantedPiece = "+{0} piece", EnglishName3 = "Treasure Three";

    public GameWorld Game { get; }
    public World World => Game.World;
    public RectTransform Page { get; }
    public GameManager Profile => Managers.GAME;
    /// <summary>
    /// The cast throws if the world runs on another audio backend; Played depends on this one
    /// recording its one-shots.
    /// </summary>
    public SilentAudioBackend Audio => (SilentAudioBackend)World.Audio;

    /// <summary>
    /// Leaving out the treasures gives the rows of Table, and leaving out the costs gives 100, 300
    /// and 900. An empty list or array is not replaced and leaves that table empty.
    /// </summary>
    public TreasureScreenWorld(int language = 1, IEnumerable<data_new_treasure>? treasures = null, int[]? changeCosts = null)
    {
        Game = new GameWorld();
        World.Screen.Resize(1280, 720);
        ArtLibrary.Register(World.Resources);
        // Each clip gets its own path as its name, so the names in Played can be compared directly
        // with the sound constants.
        foreach (var path in new[] { NewShopPanel.WinSound, NewTreasureInfo.UpgradeSound })
            World.Resources.Add(path, new AudioClip(path, new float[800], 8000));

        var data = Managers.GAMEDATA.gameData;
        data.data_new_treasure = new OrderedDictionary<int, data_new_treasure>();
        // Rows are keyed by index, so a later row with the same index replaces the earlier one.
        foreach (var row in treasures ?? Table()) data.data_new_treasure[row.index] = row;
        data.data_change_cost = new OrderedDictionary<int, ChangeCostData>();
        var costs = changeCosts ?? [100, 300, 900];
        // Costs are keyed from 1, not 0: with the defaults, key 1 costs 100 and key 3 costs 900.
        for (int i = 0; i < costs.Length; i++) data.data_change_cost[i + 1] = new ChangeCostData { index = i + 1, gold = costs[i] };

        var strings = new Dictionary<int, string>
        {
            [1] = "OK", [40025] = UpgradeLabel, [40026] = MaxText, [40027] = NewText, [40028] = NoGold,
            [40029] = NoMoreChange, [40030] = MaxLabel, [40031] = AlreadyMax, [40032] = NoPieces,
            [UiText.TREASURE_NOT_OWNED] = NotOwned, [UiText.SHOP_GRANTED_NEW] = GrantedNew, [UiText.SHOP_GRANTED_PIECE] = GrantedPiece, [UiText.TREASURE_UNKNOWN] = Unknown,
        };
        Managers.STRING.LoadLanguageData(strings, StringManager.Language.KOR);
        // The English table is a copy with one more entry, the name of family 3. The Korean table
        // does not have it, so that name is found only in English.
        Managers.STRING.LoadLanguageData(new Dictionary<int, string>(strings) { [UiText.TREASURE_NAME_BASE + 3] = EnglishName3 }, StringManager.Language.ENG);
        // The language is set both in the profile and in the string manager, so the two agree
        // before any screen is built.
        Profile.SetSelectedLangauge(language);
        Managers.STRING.SetLanguage(language);
        // Toasts reads the instance made here, as do tests that check the current message.
        ToastMessage.Create();

        var canvas = UIFactory.CreateCanvas("LobbyCanvas");
        Page = UIFactory.CreateRect(canvas.Transform, "Page");
        Page.SizeDelta = new Vector2(0f, -200f);
    }

    /// <summary>
    /// Family 3: three levels (5 pieces and 300 gold a level). Family 7: one level, no picture of its
    /// own. Family 9: no level-1 row. Family 31: no locked picture.
    /// </summary>
    public static List<data_new_treasure> Table() =>
    [
        Row(301, 3, 302, 1, 5, 300, "treasure_03"),
        Row(302, 3, 303, 2, 5, 300, "treasure_03"),
        Row(303, 3, 0, 3, 0, 0, "treasure_03"),
        Row(701, 7, 0, 1, 0, 0, "no_such_picture"),
        Row(902, 9, 0, 2, 0, 0, "treasure_09"),
        Row(3101, 31, 0, 1, 0, 0, "treasure_05"),
    ];

    /// <summary>
    /// Builds one level of a family. The name follows from the family and both descriptions from
    /// the index, so row 301 reads "About 301" in English. In Table, a next of 0 marks the last
    /// level of a family.
    /// </summary>
    public static data_new_treasure Row(int index, int family, int next, int level, int step, int money, string image) => new()
    {
        index = index,
        main_index = family,
        next_index = next,
        level_info = level,
        levelup_step = step,
        levelup_money = money,
        image_name = image,
        name = "보물 " + family,
        treasure_desc = "설명 " + index,
        treasure_desc_us = "About " + index,
    };

    /// <summary>Puts an owned treasure straight into the collection.</summary>
    public void Own(int family, int row, int level, int pieces) =>
        Profile.userTreasures[family] = new TreasureInfo { main_index = family, current_index = row, level = level, pieceCount = pieces };

    /// <summary>
    /// The names of the one-shot clips the backend has recorded, read afresh on each enumeration.
    /// </summary>
    public IEnumerable<string> Played => Audio.OneShots.Select(s => s.clip.Name);

    public IEnumerable<string> Toasts
    {
        get
        {
            // The message on display comes first, followed by those still waiting. With no toast
            // up the displayed text is empty and is filtered out, so the result is empty rather
            // than one blank entry.
            var toast = ToastMessage.instance!;
            return toast.messageQueue.Prepend(toast.currentlyDisplayingMessage).Where(m => m.Length > 0);
        }
    }

    public void Click(Component target) => Pointer.Click(World, target);

    /// <summary>
    /// Uses the pointer helper's frame length, so stepped frames and clicks advance time alike.
    /// </summary>
    public void Step(int frames = 1) => World.Run(frames, Pointer.Dt);

    public void Dispose() => Game.Dispose();
}
