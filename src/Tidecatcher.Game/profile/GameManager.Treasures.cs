/*
 * Manages the owned treasures, keyed by main index, from the first piece through level upgrades. A
 * change edits userTreasures and notes the id in modifiedTreasureIds; SaveTreasureData then writes
 * the whole collection to the store and hands the noted ids to a server upload. Without a player
 * identifier the upload is held, and SetGuid sends the collection later. Level costs and the link
 * to the next level come from the game data rows.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

public partial class GameManager
{
    public const string TREASURES_SAVE_KEY = "USER_TREASURES";
    public const string FIRST_TREASURE_KEY = "HAS_RECEIVED_FIRST_TREASURE";

    public Dictionary<int, TreasureInfo> userTreasures = new();
    public HashSet<int> modifiedTreasureIds = new();
    public bool hasReceivedFirstTreasure;

    public TreasureInfo? GetTreasureInfo(int treasureIndex) =>
        userTreasures.TryGetValue(treasureIndex, out var info) ? info : null;

    public Dictionary<int, TreasureInfo> GetAllTreasures() => userTreasures;

    /// <summary>Not stored here: the next save of the collection stores the removal.</summary>
    public void RemoveTreasure(int mainIndex)
    {
        // Only a real removal is noted, so the next upload names an id that the dictionary no
        // longer holds.
        if (userTreasures.Remove(mainIndex)) modifiedTreasureIds.Add(mainIndex);
    }

    public void AddCompleteTreasure(int mainIndex, bool isChange)
    {
        if (isChange) RemoveTreasure(mainIndex);
        var first = Managers.GAMEDATA.GetTreasureDataByMainIndex(mainIndex, 1);
        if (first is null) return;
        // An entry already owned is replaced whichever way isChange is set, which puts it back to
        // level 1 with 0 pieces.
        userTreasures[mainIndex] = NewTreasure(mainIndex, first);
        modifiedTreasureIds.Add(mainIndex);
        SaveTreasureData();
    }

    /// <summary>Negative pieces take pieces back; the count never goes below 0.</summary>
    public void AddTreasurePieces(int mainIndex, int pieces, bool isChange)
    {
        // A change drops the old entry first, so the lookup below misses and a new one is built:
        // level 3 with 12 pieces, given 5, becomes level 1 with 5 pieces.
        if (pieces > 0 && isChange) RemoveTreasure(mainIndex);
        if (!userTreasures.TryGetValue(mainIndex, out var info))
        {
            var first = Managers.GAMEDATA.GetTreasureDataByMainIndex(mainIndex, 1);
            if (first is null) return;
            info = NewTreasure(mainIndex, first);
            userTreasures[mainIndex] = info;
        }
        // The sum is formed in 64 bits, so a large gain stops at the int maximum; 4 pieces with
        // -10 added gives 0.
        info.pieceCount = (int)Math.Clamp((long)info.pieceCount + pieces, 0, int.MaxValue);
        modifiedTreasureIds.Add(mainIndex);
        SaveTreasureData();
    }

    /// <summary>Pays the current level's gold and pieces and moves to the next level's row.</summary>
    public bool UpgradeTreasure(int mainIndex)
    {
        if (!userTreasures.TryGetValue(mainIndex, out var info)) return false;
        // The row is found by the entry's own index and level together, so both must move on in
        // step below.
        var row = Managers.GAMEDATA.GetTreasureData(info.current_index, info.level);
        if (row is null) return false;
        // A next index of 0 marks the last level. All the checks come before the first change, so
        // a false return leaves coins and treasure as they were.
        if (row.next_index == 0) return false;
        if (UserCoinCount < row.levelup_money) return false;
        if (info.pieceCount < row.levelup_step) return false;

        // Taken before the payment because both logs below report the values from before and
        // after.
        int coinsBefore = UserCoinCount;
        int levelBefore = info.level;
        int piecesBefore = info.pieceCount;

        // The setter notifies coin listeners, stores the coins and starts a resource save at once,
        // while the treasure still has its old level and pieces.
        UserCoinCount = ClampToInt((long)UserCoinCount - row.levelup_money);
        info.pieceCount -= row.levelup_step;
        info.current_index = row.next_index;
        info.level += 1;

        modifiedTreasureIds.Add(mainIndex);
        SaveTreasureData();

        var net = GameNetwork.Instance;
        net.StartCoroutine(net.SendTreasureUpgradeLog(new TreasureUpgradeLogData
        {
            guid = guid,
            treasureID = mainIndex,
            gold_cost = row.levelup_money,
            lv_before = levelBefore,
            lv_after = info.level,
            piece_before = piecesBefore,
            piece_after = info.pieceCount,
        }));
        net.StartCoroutine(net.SendResourceChangeLog(new ResourceChangeLogData
        {
            guid = guid,
            type = 1,
            change_reason = 2,
            before = coinsBefore,
            after = UserCoinCount,
            change_result = mainIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
            result_get = "o",
        }));
        return true;
    }

    public void SaveTreasureData()
    {
        Store.SetString(TREASURES_SAVE_KEY, SerializableDictionary<int, TreasureInfo>.ToJson(userTreasures));
        Store.Save();
        LOGGER.Log(string.Format("보물 정보 저장 완료: {0}개 항목", userTreasures.Count));
        // The store write above happens on every call; only the upload depends on noted ids.
        if (modifiedTreasureIds.Count == 0) return;
        if (string.IsNullOrEmpty(guid))
        {
            // The login's save uploads every owned treasure.
            treasureSaveHeld = true;
            modifiedTreasureIds.Clear();
            return;
        }
        // The upload gets its own list, because the shared set is emptied on the next line.
        var ids = modifiedTreasureIds.ToList();
        modifiedTreasureIds.Clear();
        var net = GameNetwork.Instance;
        net.StartCoroutine(net.SaveUserTreasure(ids));
    }

    public void LoadTreasureData()
    {
        var text = Store.GetString(TREASURES_SAVE_KEY, "");
        // Missing or unreadable text leaves an empty collection, where the progress and catch
        // loaders would keep what is in memory.
        if (string.IsNullOrEmpty(text))
        {
            userTreasures = new Dictionary<int, TreasureInfo>();
            return;
        }
        try
        {
            userTreasures = SerializableDictionary<int, TreasureInfo>.FromJson(text);
            LOGGER.Log(string.Format("보물 정보 로드 완료: {0}개 항목", userTreasures.Count));
        }
        catch (Exception e)
        {
            LOGGER.LogError("보물 정보 로드 실패: " + e.Message);
            userTreasures = new Dictionary<int, TreasureInfo>();
        }
    }

    public bool HasReceivedFirstTreasure() => hasReceivedFirstTreasure;

    public void SetFirstTreasureReceived()
    {
        hasReceivedFirstTreasure = true;
        Store.SetInt(FIRST_TREASURE_KEY, 1);
        Store.Save();
    }

    /// <summary>
    /// The level 1 row supplies the index that UpgradeTreasure later looks up together with the
    /// level.
    /// </summary>
    static TreasureInfo NewTreasure(int mainIndex, data_new_treasure first) => new()
    {
        main_index = mainIndex,
        current_index = first.index,
        level = 1,
        pieceCount = 0,
    };
}
