/*
 * Loads the player's identity, settings, currencies and hearts from the settings store, then keeps
 * memory, listeners, store and server in step as they change. Init comes first, since it fills the
 * fields that the rest reads. Coin and ore setters clamp the value, raise the event, write the
 * store and start a server copy; heart methods do the same and also stamp the time. That stamp
 * drives recovery for time away, while a coroutine on the host recovers hearts during play. Server
 * copies wait for a player identifier, and SetGuid releases them.
 */
using System.Collections;
using System.Globalization;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The player's profile on the device: identity, settings, currencies, hearts, owned treasures,
/// stage progress and catch records. Every change is written to the settings store at once.
/// </summary>
public partial class GameManager
{
    public const int INITIAL_COIN_AMOUNT = 0;
    public const int MAX_COIN_AMOUNT = 2000000000;
    public const int INITIAL_ORE_AMOUNT = 0;
    public const int MAX_ORE_AMOUNT = 10000;

    public const string GUID_SAVE_KEY = "USER_GUID";
    public const string COIN_SAVE_KEY = "UserCoinCount";
    public const string ORE_SAVE_KEY = "UserOreCount";
    public const string HEART_SAVE_KEY = "CurrentHeartCount";
    public const string HEART_TIME_SAVE_KEY = "LastHeartUpdateTimeTicks";

    public ENUM.GAME_STATE gameState = ENUM.GAME_STATE.GS_NONE;

    /// <summary>
    /// Empty means that no identifier is known. Init replaces the initial text with the stored
    /// identifier or an empty string, and the hold checks test only for empty.
    /// </summary>
    public string guid { get; private set; } = "guid";
    public int uid { get; private set; }
    public string myNickname { get; private set; } = "nick";

    public int currnetLanguageIndex;
    public float currentVolume;
    public float currentBgmVolume;
    public float currentSEVolume;

    public int CurrentStageId { get; private set; } = 1;

    int userCoinCount = INITIAL_COIN_AMOUNT;
    int userOreCount = INITIAL_ORE_AMOUNT;

    public int maxHeartCount = 30;
    public int currentHeartCount;
    /// <summary>
    /// In seconds, and used both by the running routine and for time away: 300 gives one heart per
    /// five minutes.
    /// </summary>
    public float heartRecoveryTime = 300f;

    public int selectedChapter = 1;
    public int selectedStage = 1;

    /// <summary>
    /// Kept so that EnsureHeartRecovery can tell a running routine from a stopped one and does not
    /// start a second.
    /// </summary>
    Coroutine? heartRoutine;
    /// <summary>
    /// Set when a resource save is asked for without an identifier; StartResourceSave decides it
    /// afresh on each call.
    /// </summary>
    bool resourceSaveHeld;
    /// <summary>
    /// Set by SaveTreasureData when there is no identifier, and cleared by SetGuid once the upload
    /// starts.
    /// </summary>
    bool treasureSaveHeld;

    public event Action<int>? OnCoinCountChanged;
    public event Action<int>? OnOreCountChanged;
    public event Action<int>? OnHeartCountChanged;
    public event Action? OnGameStateChanged;

    /// <summary>
    /// Looked up on each use, so reads and writes go to the settings of whichever world is current.
    /// </summary>
    static ISettingsStore Store => World.Current.Settings;

    // ----- start -----

    public void Init()
    {
        currentVolume = Store.GetFloat(CONST.optionVolumeKey, 1f);
        currentBgmVolume = Store.GetFloat(CONST.optionBGMVolumeKey, 1f);
        currentSEVolume = Store.GetFloat(CONST.optionSEVolumeKey, 1f);

        guid = Store.GetString(GUID_SAVE_KEY, "");

        InitLanguage();

        LoadFishCatchCount();
        LoadTreasureData();
        LoadClearData();

        // Ore and hearts are taken in before the coin write, so the resource saves that the writes
        // start carry the stored values instead of zeros.
        int storedOre = Store.GetInt(ORE_SAVE_KEY, INITIAL_ORE_AMOUNT);
        userOreCount = Math.Clamp(storedOre, 0, MAX_ORE_AMOUNT);
        currentHeartCount = Store.GetInt(HEART_SAVE_KEY, maxHeartCount);
        UserCoinCount = Store.GetInt(COIN_SAVE_KEY, INITIAL_COIN_AMOUNT);
        UserOreCount = storedOre;

        // Needs the stored hearts in memory already, because it adds to them and saves the result.
        RecoverOfflineHearts();

        hasReceivedFirstTreasure = Store.GetInt(FIRST_TREASURE_KEY, 0) == 1;

        EnsureHeartRecovery(Managers.Host);

        // Without an identifier nothing is sent here; the setters above have already marked the
        // resource save as held, and SetGuid sends it.
        if (!string.IsNullOrEmpty(guid))
        {
            var net = GameNetwork.Instance;
            net.StartCoroutine(net.SaveUserResource());
            net.StartCoroutine(net.SaveUserTreasure(null));
        }
    }

    public void Reset() { }

    void InitLanguage()
    {
        // The default of -1 stands for no choice stored yet, which leads to the device language
        // being used.
        int index = Store.GetInt(CONST.selectedLangaugeKey, -1);
        LOGGER.Log("current language index is " + index);
        if (index == -1)
        {
            var system = World.Current.Device.Language;
            LOGGER.Log("current language is " + system);
            // This also stores the choice, so the next start takes the other branch; the coin
            // write later in Init flushes it.
            SetSelectedLangauge(system == SystemLanguage.Korean ? 0 : 1);
            index = currnetLanguageIndex;
        }
        else
        {
            currnetLanguageIndex = index;
        }
        // Text languages stop at 1: a stored 3 selects 1 here, while currnetLanguageIndex stays 3.
        Managers.STRING.SetLanguage(index > 1 ? 1 : index);
    }

    void RecoverOfflineHearts()
    {
        var now = World.Current.Device.Now;
        var last = ReadHeartTime(now);
        float elapsed = (float)(now - last).TotalSeconds;
        // Only whole periods count: 1000 seconds away gives 3 hearts, and the 100 seconds left
        // over are dropped because AddHeart stamps the present time.
        int recovered = (int)MathF.Floor(elapsed / heartRecoveryTime);
        // Returning without a save keeps the old stamp, so short gaps add up: 200 seconds now and
        // 200 more by the next start give one heart. A clock set back gives a negative count and
        // ends here too.
        if (recovered <= 0) return;
        AddHeart(recovered);
        LOGGER.Log(string.Format("오프라인 동안 {0}개의 하트가 회복되었습니다.", recovered));
    }

    /// <summary>The stored time of the last heart change; a missing or unreadable text counts as now.</summary>
    static DateTime ReadHeartTime(DateTime now)
    {
        if (!Store.HasKey(HEART_TIME_SAVE_KEY)) return now;
        var text = Store.GetString(HEART_TIME_SAVE_KEY, "");
        // The range check matters because the DateTime constructor throws on ticks outside its
        // limits.
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            return new DateTime(ticks);
        LOGGER.LogWarning($"{HEART_TIME_SAVE_KEY} is not a tick count ('{text}'); counting from now.");
        return now;
    }

    /// <summary>Starts heart recovery on the host unless it already runs; an inactive host runs nothing.</summary>
    internal void EnsureHeartRecovery(Component? host)
    {
        // The pattern also fails on null, so a routine that was never started and one that has
        // stopped both lead to a new start.
        if (heartRoutine is { IsRunning: true }) return;
        if (host is null || !host.IsActiveAndEnabled) return;
        heartRoutine = host.StartCoroutine(HeartRecoveryRoutine());
    }

    // ----- identity and settings -----

    public void SetGuid(string guid)
    {
        // Read before the field is overwritten. The new identifier must be in place before the
        // saves below, or StartResourceSave would hold them again.
        bool hadNone = string.IsNullOrEmpty(this.guid);
        this.guid = guid ?? "";
        Store.SetString(GUID_SAVE_KEY, this.guid);
        Store.Save();
        // An empty identifier leaves both held flags standing for a later call.
        if (string.IsNullOrEmpty(this.guid)) return;
        // What changed while the identifier was missing goes out now, once, as it stands.
        if (hadNone || resourceSaveHeld) StartResourceSave();
        // A first identifier sends the treasures even if no save was held; a later one sends them
        // only if one was.
        if (hadNone || treasureSaveHeld)
        {
            treasureSaveHeld = false;
            var net = GameNetwork.Instance;
            net.StartCoroutine(net.SaveUserTreasure(null));
        }
    }

    public void SetNickname(string nick) => myNickname = nick;

    public int GetSelectedLangauge() => currnetLanguageIndex;
    public int GetCurrentLanguageIndex() => currnetLanguageIndex;

    public void SetSelectedLangauge(int index)
    {
        currnetLanguageIndex = index;
        Store.SetInt(CONST.selectedLangaugeKey, index);
    }

    public float GetVolume() => currentVolume;
    public float GetBGMVolume() => currentBgmVolume;
    public float GetSEVolume() => currentSEVolume;

    public void SetVolume(float volume)
    {
        currentVolume = volume;
        Store.SetFloat(CONST.optionVolumeKey, volume);
    }

    public void SetBGMVolume(float volume)
    {
        currentBgmVolume = volume;
        Store.SetFloat(CONST.optionBGMVolumeKey, volume);
        Store.Save();
    }

    public void SetSEVolume(float volume)
    {
        currentSEVolume = volume;
        Store.SetFloat(CONST.optionSEVolumeKey, volume);
        Store.Save();
    }

    public void SetGameState(ENUM.GAME_STATE state)
    {
        gameState = state;
        // Raised on every call, even when the state is the same as before.
        OnGameStateChanged?.Invoke();
    }

    public void SetChapterAndStage(int chat, int stage)
    {
        selectedChapter = chat;
        selectedStage = stage;
    }

    public void SetCurrentStageID(int id) => CurrentStageId = id;

    // ----- coins -----

    public int UserCoinCount
    {
        get => userCoinCount;
        set
        {
            // Listeners get the clamped value, and they run before the store write and the server
            // copy. Assigning an unchanged value still goes through all the steps.
            userCoinCount = Math.Clamp(value, 0, MAX_COIN_AMOUNT);
            OnCoinCountChanged?.Invoke(userCoinCount);
            SaveCoinData();
            StartResourceSave();
        }
    }

    public void SetCurrentCoin(int count) => UserCoinCount = count;

    /// <summary>The sum is formed in 64 bits, so passing the cap clamps instead of wrapping round.</summary>
    public void AddCoin(int amount) => UserCoinCount = ClampToInt((long)userCoinCount + amount);

    void SaveCoinData()
    {
        Store.SetInt(COIN_SAVE_KEY, userCoinCount);
        Store.Save();
    }

    // ----- ore -----

    public int UserOreCount
    {
        get => userOreCount;
        set
        {
            userOreCount = Math.Clamp(value, 0, MAX_ORE_AMOUNT);
            OnOreCountChanged?.Invoke(userOreCount);
            SaveOreData();
            StartResourceSave();
        }
    }

    public void SetCurrentOre(int count) => UserOreCount = count;

    /// <summary>
    /// The setter applies the cap: 9990 plus 20 ends at 10000.
    /// </summary>
    public void AddOre(int amount) => UserOreCount = ClampToInt((long)userOreCount + amount);

    public bool UseOre(int count)
    {
        // Too little ore changes nothing. A count of 0 succeeds and still goes through the
        // setter's write and server copy.
        if (userOreCount < count) return false;
        UserOreCount = ClampToInt((long)userOreCount - count);
        return true;
    }

    /// <summary>Gold and ore changed together (a run's payout): one store write and one server copy.</summary>
    public void SetCurrentResources(int coins, int ore)
    {
        // The fields are set directly because each property setter would write and send on its
        // own. Both are set before either event, so a listener that reads the other currency sees
        // its new value.
        userCoinCount = Math.Clamp(coins, 0, MAX_COIN_AMOUNT);
        userOreCount = Math.Clamp(ore, 0, MAX_ORE_AMOUNT);
        OnCoinCountChanged?.Invoke(userCoinCount);
        OnOreCountChanged?.Invoke(userOreCount);
        Store.SetInt(COIN_SAVE_KEY, userCoinCount);
        Store.SetInt(ORE_SAVE_KEY, userOreCount);
        Store.Save();
        StartResourceSave();
    }

    void SaveOreData()
    {
        Store.SetInt(ORE_SAVE_KEY, userOreCount);
        Store.Save();
    }

    // ----- hearts -----

    public int MaxHeartCount => maxHeartCount;

    public int CurrentHeartCount
    {
        get => currentHeartCount;
        // Changes memory and tells listeners, but neither stores the count nor stamps the time;
        // AddHeart, UseHeart and RecoverAllHearts do both.
        set
        {
            currentHeartCount = Math.Clamp(value, 0, maxHeartCount);
            OnHeartCountChanged?.Invoke(currentHeartCount);
        }
    }

    public void AddHeart(int count)
    {
        currentHeartCount = (int)Math.Clamp((long)currentHeartCount + count, 0, maxHeartCount);
        OnHeartCountChanged?.Invoke(currentHeartCount);
        SaveHeartData();
    }

    public void UseHeart(int count, int reason)
    {
        LOGGER.Log("current heart count - " + currentHeartCount);
        LOGGER.Log("use heart count - " + count);
        int before = currentHeartCount;
        // With too few hearts nothing is taken, and the method returns no sign of it; the log
        // below is still sent, with equal values before and after.
        if (currentHeartCount >= count)
        {
            currentHeartCount = (int)Math.Clamp((long)currentHeartCount - count, 0, maxHeartCount);
            OnHeartCountChanged?.Invoke(currentHeartCount);
            SaveHeartData();
        }
        var net = GameNetwork.Instance;
        net.StartCoroutine(net.SendResourceChangeLog(new ResourceChangeLogData
        {
            guid = guid,
            type = 3,
            change_reason = reason,
            before = before,
            after = currentHeartCount,
        }));
    }

    public void RecoverAllHearts()
    {
        currentHeartCount = maxHeartCount;
        OnHeartCountChanged?.Invoke(currentHeartCount);
        SaveHeartData();
    }

    public void SaveHeartData()
    {
        Store.SetInt(HEART_SAVE_KEY, currentHeartCount);
        // Count and time are stored together, since RecoverOfflineHearts adds to the one by
        // measuring from the other. The invariant format matches the parsing in ReadHeartTime.
        Store.SetString(HEART_TIME_SAVE_KEY, World.Current.Device.Now.Ticks.ToString(CultureInfo.InvariantCulture));
        Store.Save();
        StartResourceSave();
    }

    /// <summary>One heart per recovery period of game time while hearts are missing; never ends by itself.</summary>
    public IEnumerator HeartRecoveryRoutine()
    {
        while (true)
        {
            if (currentHeartCount < maxHeartCount)
            {
                // The wait starts only once a missing heart is noticed, so the first one comes up
                // to a second later than the period. If hearts are refilled meanwhile, AddHeart's
                // clamp keeps the count at the maximum.
                yield return new WaitForSeconds(heartRecoveryTime);
                AddHeart(1);
                // With several hearts missing, this pause makes them arrive about 301 seconds
                // apart at the default period.
                yield return new WaitForSeconds(1f);
            }
            else
            {
                // Full hearts are checked again each second; without a yield in this branch the
                // loop would never give control back.
                yield return new WaitForSeconds(1f);
            }
        }
    }

    // ----- helpers -----

    static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// The server files records by identifier and rejects a save without one, so before the first
    /// login's answer a save is only noted; the login sends the resources as they are then.
    /// </summary>
    void StartResourceSave()
    {
        // Overwritten on each call, so the first save made with an identifier also clears an
        // earlier hold.
        resourceSaveHeld = string.IsNullOrEmpty(guid);
        if (resourceSaveHeld)
        {
            LOGGER.Log("No player identifier yet: resource save waits for the login.");
            return;
        }
        var net = GameNetwork.Instance;
        net.StartCoroutine(net.SaveUserResource());
    }
}
