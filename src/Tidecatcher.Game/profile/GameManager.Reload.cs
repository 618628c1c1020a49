namespace Tidecatcher.Game;

// The profile read back from the store as it stands, without the writes and server copies of a start.
public partial class GameManager
{
    /// <summary>
    /// Takes every stored profile value back into memory and tells the listeners: after a stretch of
    /// play money (a demo in a sandboxed store), the profile the player left is the one in memory again.
    /// </summary>
    public void ReloadStoredProfile()
    {
        LoadFishCatchCount();
        LoadTreasureData();
        LoadClearData();
        userOreCount = Math.Clamp(Store.GetInt(ORE_SAVE_KEY, INITIAL_ORE_AMOUNT), 0, MAX_ORE_AMOUNT);
        userCoinCount = Math.Clamp(Store.GetInt(COIN_SAVE_KEY, INITIAL_COIN_AMOUNT), 0, MAX_COIN_AMOUNT);
        currentHeartCount = Math.Clamp(Store.GetInt(HEART_SAVE_KEY, maxHeartCount), 0, maxHeartCount);
        hasReceivedFirstTreasure = Store.GetInt(FIRST_TREASURE_KEY, 0) == 1;
        modifiedTreasureIds.Clear();
        OnCoinCountChanged?.Invoke(userCoinCount);
        OnOreCountChanged?.Invoke(userOreCount);
        OnHeartCountChanged?.Invoke(currentHeartCount);
    }
}
