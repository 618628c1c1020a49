namespace Tidecatcher.Game;

/// <summary>String ids of the screens' own messages that several places share or that no record names.</summary>
public static class UiText
{
    public const int REPLAY_TUTORIALS = 40100;
    public const int QUIT = 40101;
    public const int QUIT_CONFIRM = 40102;
    public const int TUTORIALS_REPLAYED = 40103;
    public const int RESULT_TIME_UP = 40104;
    public const int RESULT_OUT_OF_SHOTS = 40105;
    public const int RESULT_NO_CATCH = 40106;
    public const int RESULT_ALL_CLEAR = 40107;
    public const int RESULT_PLAY_AGAIN = 40108;
    public const int RESULT_GOAL_NOT_MET = 40109;
    public const int RESULT_CLEAR = 40123;
    public const int MAIL_FAILED = 40110;
    public const int MAIL_SENDING = 40111;
    public const int SHOP_CHANGE = 40112;
    public const int SHOP_GRANTED_PIECE = 40113;
    public const int SHOP_GRANTED_NEW = 40114;
    public const int TREASURE_NOT_OWNED = 40115;
    public const int TREASURE_UNKNOWN = 40116;
    public const int STAGE_LOCKED = 40117;
    public const int CHAPTER_LOCKED = 40118;
    public const int TAB_LOCKED = 40119;
    public const int OFFLINE_MARK = 40120;
    public const int SHOP_CHANGE_HINT = 40122;
    /// <summary>The treasure's name in the current language: 37000 + family id.</summary>
    public const int TREASURE_NAME_BASE = 37000;

    /// <summary>The text of an id in the current language, or the empty string.</summary>
    public static string Get(int id) => Managers.STRING.GetString(id) ?? "";
}
