/*
 * Uploads progress, stage results, logs and letters to the game server. Each routine builds a
 * record, serialises it and yields Send, which hands the finished request to one of two callbacks,
 * or to neither while holdRequests is set. The saves give up early when the device has no network;
 * the logs and the letter go to Send regardless and leave that case to their failure callback.
 * Outcomes are only logged, except that SendLetter also tells its caller. Resource saves share a
 * counter and a flag, through which overlapping saves end in one fresh upload.
 */
using System.Collections;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

public partial class GameNetwork
{
    const string ParseErrorLine = "응답 파싱 오류: ";

    /// <summary>
    /// Counts resource requests sent and not yet back; a save that brings it to zero is the last
    /// one out.
    /// </summary>
    int resourceSavesOnTheirWay;
    /// <summary>
    /// Set when a save starts while another is out, and kept until the last of them returns and
    /// repeats the upload.
    /// </summary>
    bool resourceSavesCrossed;

    /// <summary>
    /// Sends the resources as they are now. Saves made side by side can reach the server in either
    /// order, and the older one, filed last, would undo the newer; so when saves overlapped, the last
    /// one to come back sends the resources once more, alone, as they are then.
    /// </summary>
    public IEnumerator SaveUserResource()
    {
        // The body holds totals, not changes, so a save skipped here is made good by the next one
        // that gets through.
        if (!Reachable)
        {
            LOGGER.Log("인터넷 연결 없음: 리소스 저장 무시");
            yield break;
        }
        var game = Managers.GAME;
        var (chapter, stage) = FurthestClearedStage(game.GetAllClearedStages());
        // The values are fixed here, before the first wait; changes made while the request is out
        // are not in it.
        var json = Json.Serialize(new UserResourceData
        {
            guid = game.guid,
            gold = game.UserCoinCount,
            stone = game.UserOreCount,
            ap = game.CurrentHeartCount,
            max_chapter = chapter,
            max_stage = stage,
        });
        LOGGER.Log("리소스 저장 요청: " + json);
        // Tested before the increment, or a lone save would count itself as an overlap. With saves
        // A and B: A makes the count 1, B sees 1, sets the flag and makes it 2; A returns to 1, B
        // to 0, and B sends again.
        if (resourceSavesOnTheirWay > 0) resourceSavesCrossed = true;
        resourceSavesOnTheirWay++;
        bool lastBack;
        try
        {
            yield return SendResources(json);
        }
        finally
        {
            // In a finally block so that a request ending in an exception is still counted back; a
            // count stuck above zero would make later saves look crossed and leave none of them
            // last.
            lastBack = --resourceSavesOnTheirWay == 0;
        }
        if (lastBack && resourceSavesCrossed)
        {
            // Cleared before the repeat, which would otherwise find the flag still set when it
            // came back and send itself again without end. A new save that overlaps the repeat
            // sets it anew.
            resourceSavesCrossed = false;
            yield return SaveUserResource();
        }
    }

    /// <summary>
    /// Success and refusal are only logged, so the caller repeats because of an overlap, not
    /// because an upload failed.
    /// </summary>
    IEnumerator SendResources(string json)
    {
        yield return Send(CONST.GameSaveUserResource, json,
            answered: request =>
            {
                LOGGER.Log("리소스 저장 성공: " + request.Text);
                // The reading test must come first: response is null when TryRead returns false.
                if (!TryRead<ResourceResponse>(request.Text, out var response, out var error))
                    LOGGER.LogError(ParseErrorLine + error);
                else if (response.success)
                    LOGGER.Log("서버에 리소스가 성공적으로 저장되었습니다.");
                else
                    LOGGER.LogWarning("서버에 리소스 저장 실패: " + response.message);
            },
            failed: request =>
            {
                LOGGER.LogError("리소스 저장 실패: " + request.Error);
                LOGGER.LogError(request.Text);
            });
    }

    /// <summary>The furthest cleared stage: the highest chapter, then its stage; (1, 1) with nothing cleared.</summary>
    public static (int chapter, int stage) FurthestClearedStage(IEnumerable<KeyValuePair<int, int>> clearData)
    {
        int chapter = 1, stage = 1;
        foreach (var (c, s) in clearData)
        {
            // Stages are compared only within the same chapter, so the order of the entries does
            // not matter. For (1, 5), (3, 2), (2, 9) the result goes to (1, 5), then (3, 2), and
            // stays there, since chapter 2 is below 3 despite its higher stage.
            if (c > chapter || (c == chapter && s > stage))
            {
                chapter = c;
                stage = s;
            }
        }
        return (chapter, stage);
    }

    /// <summary>Uploads the listed families, or every owned treasure when the list is null or empty.</summary>
    public IEnumerator SaveUserTreasure(List<int>? modifiedTreasureIds)
    {
        if (!Reachable)
        {
            LOGGER.Log("인터넷 연결 없음: 보물 정보 저장 무시");
            yield break;
        }
        var game = Managers.GAME;
        var owned = game.GetAllTreasures();
        var rows = new List<TreasureData>();
        if (modifiedTreasureIds is { Count: > 0 })
        {
            // An id the player does not own is skipped, and an id listed twice gives two rows.
            foreach (var id in modifiedTreasureIds)
                if (owned.TryGetValue(id, out var info)) rows.Add(Row(info));
        }
        else
        {
            foreach (var info in owned.Values) rows.Add(Row(info));
        }
        // Reached with nothing owned, but also when none of the listed ids is owned; that case
        // does not fall back to uploading everything.
        if (rows.Count == 0)
        {
            LOGGER.Log("저장할 보물 정보가 없습니다");
            yield break;
        }
        var json = Json.Serialize(new TreasureUpdateRequest { guid = game.guid, treasures = rows });
        LOGGER.Log(string.Format("보물 정보 저장 요청: {0}개의 보물", rows.Count));
        yield return Send(CONST.GameSaveUserTreasure, json,
            answered: request =>
            {
                LOGGER.Log("보물 정보 저장 성공: " + request.Text);
                if (!TryRead<TreasureResponse>(request.Text, out var response, out var error))
                    LOGGER.LogError(ParseErrorLine + error);
                else if (response.success)
                    LOGGER.Log("서버에 보물 정보가 성공적으로 저장되었습니다.");
            },
            failed: request =>
            {
                LOGGER.LogError("보물 정보 저장 실패: " + request.Error);
                LOGGER.LogError(request.Text);
            });

        static TreasureData Row(TreasureInfo info) => new()
        {
            treasure_id = info.main_index,
            level = info.level,
            piece_count = info.pieceCount,
        };
    }

    /// <summary>
    /// The figures are sent as the caller gives them, unchecked. Nothing is kept for later, so a
    /// result skipped for want of a network is not retried here.
    /// </summary>
    public IEnumerator SaveGamePlayResult(int stageId, DateTime startTime, DateTime endTime, int result,
        int catchedCount, int goldCount, int shotRemain, int goldMax, int boxAll, int boxGet, int treasureGet,
        float moveTime, int duckAll, int duckGet, Dictionary<int, int>? fishCatches)
    {
        if (!Reachable)
        {
            LOGGER.Log("인터넷 연결 없음: 게임 결과 저장 무시");
            yield break;
        }
        // JSON object names are strings, so fish ids become culture-independent decimal text: id
        // 12 caught 3 times gives "12": 3. A null fishCatches is sent as an empty object.
        var catches = new Dictionary<string, int>();
        if (fishCatches is not null)
            foreach (var (fishId, count) in fishCatches) catches[Decimal(fishId)] = count;
        var json = Json.Serialize(new GamePlayResult
        {
            guid = Managers.GAME.guid,
            stage_id = stageId,
            start_time = FormatTime(startTime),
            end_time = FormatTime(endTime),
            result = result,
            catched_count = catchedCount,
            gold_count = goldCount,
            shot_remain = shotRemain,
            gold_max = goldMax,
            box_all = boxAll,
            box_get = boxGet,
            treasure_get = treasureGet,
            move_time = RoundMoveTime(moveTime),
            duck_all = duckAll,
            duck_get = duckGet,
            fish_catches = catches,
            version = World.Device.AppVersion,
        });
        LOGGER.Log("게임 결과 저장 요청: " + json);
        yield return Send(CONST.GameSaveGamePlayResult, json,
            answered: request =>
            {
                LOGGER.Log("게임 결과 저장 성공: " + request.Text);
                if (!TryRead<GameResultResponse>(request.Text, out var response, out var error))
                    LOGGER.LogError(ParseErrorLine + error);
                else if (response.success)
                    LOGGER.Log("서버에 게임 결과가 성공적으로 저장되었습니다.");
                else
                    LOGGER.LogWarning("서버에 게임 결과 저장 실패: " + response.message);
            },
            failed: request =>
            {
                LOGGER.LogError("게임 결과 저장 실패: " + request.Error);
                LOGGER.LogError(request.Text);
            });
    }

    /// <summary>
    /// Fractions of a second are dropped and no time zone is written or converted, so 9:05:07.8 in
    /// the evening becomes 21:05:07. The invariant culture keeps the device's calendar and
    /// separators out of the text.
    /// </summary>
    static string FormatTime(DateTime time) =>
        time.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Nearest whole second, an exact half going to the even neighbour.</summary>
    internal static int RoundMoveTime(float moveTime) => (int)Math.Round((double)moveTime, MidpointRounding.ToEven);

    // ----- logs and letters -----

    public IEnumerator SendTouchLog()
    {
        // Entries 3, 1 and 4 become "3,1,4", and an empty list becomes empty text. The list is not
        // emptied here, so another call sends the same entries again unless something else clears
        // it.
        var json = Json.Serialize(new TouchLog
        {
            guid = Managers.GAME.guid,
            touchList = string.Join(",", Managers.GAME.touchLogList.Select(Decimal)),
        });
        yield return Send(CONST.GameInsertNewTouchLog, json,
            answered: request =>
            {
                LOGGER.Log("log send successfully: " + request.Text);
                LOGGER.Log(request.Text);
            },
            failed: request =>
            {
                // Offline by choice, the log has nowhere to go: that is expected, not an error.
                if (GameFlags.OfflineChosen) LOGGER.Log(request.Error ?? "");
                else LOGGER.LogError(request.Error ?? "");
            });
    }

    /// <summary>
    /// The caller fills the whole record, guid included. It is serialised when the routine first
    /// runs, not when it is created, so it should not be changed in between.
    /// </summary>
    public IEnumerator SendTreasureUpgradeLog(TreasureUpgradeLogData logData)
    {
        var json = Json.Serialize(logData);
        LOGGER.Log("Sending treasure upgrade log: " + json);
        yield return Send(CONST.GameUpgradeTreasureLog, json,
            answered: _ => LOGGER.Log("Treasure upgrade log sent successfully"),
            failed: request =>
            {
                LOGGER.LogError("Treasure upgrade log send failed: " + request.Error);
                LOGGER.LogError(request.Text);
            });
    }

    public IEnumerator SendResourceChangeLog(ResourceChangeLogData logData)
    {
        var json = Json.Serialize(logData);
        LOGGER.Log("Sending resource change log: " + json);
        // The answer's body is not read: a request without a connection or protocol error counts
        // as sent, whatever the server wrote back.
        yield return Send(CONST.GameResourceChangeLog, json,
            answered: _ => LOGGER.Log("Resource change log sent successfully"),
            failed: request =>
            {
                LOGGER.LogError("Resource change log send failed: " + request.Error);
                LOGGER.LogError(request.Text);
            });
    }

    /// <param name="done">told whether the server accepted the letter: an answer that does not say
    /// <c>success</c> false; a refusal, a connection or protocol error count as not sent</param>
    public IEnumerator SendLetter(string message, Action<bool>? done = null)
    {
        var json = Json.Serialize(new GameLetter { uid = Managers.GAME.guid, message = message });
        LOGGER.Log("start send letter");
        yield return Send(CONST.GameSendLetter, json,
            answered: request =>
            {
                LOGGER.Log("Response received: " + request.Text);
                // A missing success member also reads as false, so the raw text is searched for
                // the name to tell the two apart. {"success":false} is a refusal; {"message":"ok"}
                // and an unreadable answer both count as accepted.
                bool refused = TryRead<ResourceResponse>(request.Text, out var response, out _) && !response.success
                    && request.Text.Contains("\"success\"", StringComparison.Ordinal);
                done?.Invoke(!refused);
            },
            failed: request =>
            {
                LOGGER.LogError("fail send");
                LOGGER.LogError(request.Error ?? "");
                done?.Invoke(false);
            });
    }
}
