/*
 * Tracks the chests in play and blinks a left or right light on the craft's skeleton for those
 * that won a random draw. The spawn and destroy signals keep the chest list and the map of marks
 * in step, and UpdateTreasureLights reads both every frame it runs. Ducks take a separate path
 * that switches on an indicator object on their side.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

// The helper lights that blink towards marked chests, and the rubber-duck indicators.
public partial class RenewPlayer
{
    const float BlinkHalfPeriod = 0.5f;

    public void TreasureSpawnedSignal(GameObject chest)
    {
        if (!activetreasures.Contains(chest)) activetreasures.Add(chest);
        bool marked = false;
        if (treasureHelperProbability > 0f)
        {
            // Drawn once per chest and stored, so a chest's mark does not change while it lives.
            // With a probability of 0.3, a draw of 0.25 marks it and 0.5 does not.
            float r = Rand.Value;
            marked = r <= treasureHelperProbability;
            LOGGER.Log(string.Format("Helper check: Random {0}, Threshold {1}, Result {2}", r, treasureHelperProbability, marked));
        }
        treasureLightStatusMap[chest] = marked;
        CraftScene.PlaySfx(AppearSoundPath);
        LOGGER.Log("Treasure detected: Helper indicator will be " + (marked ? "shown" : "hidden"));
    }

    public void TreasureDestroyedSignal(GameObject chest)
    {
        activetreasures.Remove(chest);
        treasureLightStatusMap.Remove(chest);
        LOGGER.Log("Treasure removed from tracking");
    }

    public void SpawnRubberDuckSignal(GameObject duck)
    {
        // A duck exactly level with the craft counts as right.
        bool left = duck.Transform.Position.X < Transform.Position.X;
        var indicator = left ? leftMoustObject : rightMoustObject;
        string side = left ? "왼쪽" : "오른쪽";
        if (indicator is null)
        {
            Debug.LogWarning(side + " 쥐 오브젝트가 설정되지 않았습니다.");
            return;
        }
        indicator.GameObject.SetActive(true);
        duckToMouseMap[duck] = indicator;
        CraftScene.PlaySfx(AppearSoundPath);
        LOGGER.Log("러버덕 감지: " + side + "에서 발견, 쥐 오브젝트 활성화");
    }

    void DropDestroyedTreasures()
    {
        activetreasures.RemoveAll(static chest => chest.IsDestroyed);
        // Collected first and removed afterwards, so the map is not changed while its keys are
        // enumerated. The list is made only when a chest has gone.
        List<GameObject>? gone = null;
        foreach (var chest in treasureLightStatusMap.Keys)
            if (chest.IsDestroyed) (gone ??= new()).Add(chest);
        if (gone is null) return;
        foreach (var chest in gone) treasureLightStatusMap.Remove(chest);
    }

    void UpdateTreasureLights()
    {
        blinkTimer += Time.DeltaTime;
        if (blinkTimer >= BlinkHalfPeriod)
        {
            blinkTimer = 0f;
            blinkState = !blinkState;
        }

        float x = Transform.Position.X;
        bool left = false, right = false;
        foreach (var chest in activetreasures)
        {
            // Destroyed chests are tested here because Update drops them only after this call. A
            // chest without an entry counts as unmarked.
            if (chest.IsDestroyed || !treasureLightStatusMap.GetValueOrDefault(chest)) continue;
            if (chest.Transform.Position.X < x) left = true;
            else right = true;
        }
        SetLight("light_L", left && blinkState);
        SetLight("light_R", right && blinkState);
    }

    void SetLight(string slotName, bool on)
    {
        var slot = skeleton?.FindSlot(slotName);
        if (slot is null) return;
        // Without an attachment the slot has nothing to draw, whatever its alpha.
        if (slot.Attachment is null) slot.Attachment = "skin";
        slot.Color = new Color(1f, 1f, 1f, on ? 1f : 0f);
    }
}
