using System.Collections;
using System.Globalization;
using System.Text;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The game server client on "@GameNet". Every request is a routine that POSTs one compact JSON
/// body, waits for the answer and only logs the outcome; the device state stays the reference.
/// </summary>
public partial class GameNetwork : Component
{
    const string ObjectName = "@GameNet";

    static readonly WorldSlot<GameNetwork> instances = new();
    static GameNetwork? s_instance => instances.Value;

    public event EventHandler<TreasureEventArgs>? OnTreasureAcquired;

    public class LoginResponse
    {
        public bool success;
        public string? guid;
        public string? message;
    }

    public class TreasureResponse
    {
        public bool success;
        public int treasureIndex;
        public bool isComplete;
        public int pieceCount;
    }

    public static GameNetwork Instance
    {
        get
        {
            Init();
            return s_instance!;
        }
    }

    public static void Init()
    {
        if (s_instance is { IsAlive: true }) return;
        var go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
        var net = FUNC.SafeAddComponent<GameNetwork>(go);
        World.Current.DontDestroyOnLoad(go);
        instances.Value = net;
    }

    protected override void Awake() => Init();

    static bool Reachable => World.Current.Device.Reachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Whether the game server is thought reachable: the device has a network and the server's last
    /// answer, if any, was not a connection failure. Shown to the player as the offline mark.
    /// </summary>
    public static bool ServerReachable =>
        Reachable && !(s_instance is { IsAlive: true } net && net.World == World.Current && net.lastConnectionFailed);

    bool lastConnectionFailed;

    // ----- login -----

    public IEnumerator NewLogin()
    {
        var body = Json.Serialize(new { guid = Managers.GAME.guid, deviceType = 0 });
        yield return Send(CONST.GameNewLogin, body,
            answered: request =>
            {
                LOGGER.Log("Login result: " + request.Text);
                if (!TryRead<LoginResponse>(request.Text, out var response, out var error))
                {
                    LOGGER.LogError("Login answer could not be read: " + error);
                    return;
                }
                if (!response.success) return;
                // An accepted login without an identifier must not wipe the one the player holds.
                if (string.IsNullOrEmpty(response.guid))
                {
                    LOGGER.LogWarning("Login accepted without an identifier; keeping the stored one.");
                    return;
                }
                Managers.GAME.SetGuid(response.guid);
            },
            failed: request => LOGGER.Log("Server error: " + request.Text));
    }

    // ----- treasure purchase -----

    public IEnumerator ReqBuyTreasure()
    {
        if (!Reachable)
        {
            yield return new WaitForSeconds(0.5f);
            GenerateOfflineTreasure();
            yield break;
        }
        var body = Json.Serialize(new { guid = Managers.GAME.guid });
        yield return Send(CONST.GameReqBuyTreasure, body,
            answered: request =>
            {
                // The shop has already spent the ore, so every answer that grants nothing falls back to
                // the device's own draw rather than leaving the player empty-handed.
                if (!TryRead<TreasureResponse>(request.Text, out var response, out var error))
                {
                    LOGGER.LogError("응답 파싱 오류: " + error);
                    GenerateOfflineTreasure();
                    return;
                }
                if (!response.success)
                {
                    LOGGER.LogWarning("Treasure draw refused by the server; drawing on the device.");
                    GenerateOfflineTreasure();
                    return;
                }
                var record = Managers.GAMEDATA.GetTreasureData(response.treasureIndex, 0);
                if (record is null)
                {
                    LOGGER.LogError(string.Format("Invalid treasure index: {0}", response.treasureIndex));
                    GenerateOfflineTreasure();
                    return;
                }
                if (GrantTreasure(record.main_index) is null) GenerateOfflineTreasure();
            },
            failed: request =>
            {
                LOGGER.Log("Server error: " + request.Text);
                GenerateOfflineTreasure();
            });
    }

    public void GenerateOfflineTreasure()
    {
        var level1 = Managers.GAMEDATA.GetAllTreasures().Values.Where(t => t.level_info == 1).ToList();
        if (level1.Count == 0)
        {
            LOGGER.LogError("No level 1 treasures found in the game data!");
            return;
        }
        int family = level1[World.Random.Range(0, level1.Count)].main_index;
        switch (GrantTreasure(family))
        {
            case false:
                LOGGER.Log(string.Format("오프라인 모드: 보물({0}) 조각 {1}개 지급", family, 1));
                break;
            case true:
                LOGGER.Log(string.Format("오프라인 모드: 새 보물({0}) 완전체로 지급", family));
                break;
        }
    }

    /// <summary>A piece for an owned family, else the whole treasure. Null when nothing could be granted.</summary>
    bool? GrantTreasure(int family)
    {
        var game = Managers.GAME;
        if (game.GetTreasureInfo(family) is not null)
        {
            game.AddTreasurePieces(family, 1, false);
            OnTreasureAcquired?.Invoke(this, new TreasureEventArgs(family, false, 1));
            return false;
        }
        game.AddCompleteTreasure(family, false);
        if (game.GetTreasureInfo(family) is null)
        {
            LOGGER.LogError(string.Format("Treasure {0} has no level 1 record; nothing granted.", family));
            return null;
        }
        OnTreasureAcquired?.Invoke(this, new TreasureEventArgs(family, true, 0));
        return true;
    }

    // ----- shared request pattern -----

    /// <summary>POSTs the body and hands the finished request to one of the two callbacks.</summary>
    /// <summary>While set (a demo plays), nothing is sent: the server keeps only the player's own play.</summary>
    public bool holdRequests;

    IEnumerator Send(string path, string json, Action<WebRequest> answered, Action<WebRequest> failed)
    {
        if (holdRequests) yield break;
        var request = World.Http.Post(CONST.GameServerUrl + path, Encoding.UTF8.GetBytes(json), "Content-Type", "application/json");
        try
        {
            yield return request;
            lastConnectionFailed = request.Result == RequestResult.ConnectionError;
            if (request.Result is RequestResult.ConnectionError or RequestResult.ProtocolError) failed(request);
            else answered(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    static bool TryRead<T>(string text, out T value, out string error) where T : class
    {
        value = null!;
        try
        {
            var read = Json.Deserialize<T>(text);
            if (read is null)
            {
                error = "the answer is empty";
                return false;
            }
            value = read;
            error = "";
            return true;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
