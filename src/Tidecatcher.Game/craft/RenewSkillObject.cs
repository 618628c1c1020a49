/*
 * Moves a projectile from a start point to a range-limited target and back, gathering the fish and
 * chests it touches on the outward leg. Awake works out speed, collider size and range from the
 * owned treasures, then Fire sets the two ends of the path and starts the flight coroutine. A
 * press or ReturnEarly cuts the outward leg short; either way the homeward leg ends in
 * DeliverCatch, which reports the catch and then calls the callback given to Fire. isReturning
 * decides whether contacts still count, and flightRoutine holds the one coroutine that may move
 * the object. An owner and a ring changer are optional; set them before Fire if they are to take
 * part.
 */
using System.Collections;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The capture projectile: flies straight out to full range (or until recalled by a new press) and
/// straight back; what it touches on the way out follows it home and is delivered on arrival.
/// </summary>
public class RenewSkillObject : Component
{
    public const string ChestSoundPath = "Sounds/SFX/システム決定音_9_2";

    public float baseSpeed = 5f;
    public float minActiveTime = 0.3f;
    public BoxCollider2D? skillCollider;
    public Vector3 startPosition;
    public Vector3 targetPosition;
    public Action? onReturnCallback;
    public List<RenewFish> caughtFish = new();
    public bool isReturning;
    Coroutine? flightRoutine;
    /// <summary>
    /// Speed in force now, in units per second. The flight loops read it each frame, so a change
    /// takes effect in mid-flight.
    /// </summary>
    public float currentSpeed;
    public float maxSkillRangeDepth = 7f;
    public RingChanger? ringChanger;
    public RenewPlayer? ownerPlayer;
    public float additionalSpeed;
    /// <summary>
    /// Speed after treasures but without any boost; AddSpeed and ResetSpeed start again from it, so
    /// boosts leave no residue.
    /// </summary>
    public float treasureModifiedSpeed;
    public List<TreasureScript> caughtTreasures = new();

    protected override void Awake()
    {
        // Must come before the treasure effects, which skip the size bonus when no collider is
        // known.
        skillCollider = GetComponent<BoxCollider2D>();
        ApplyTreasureEffects();
    }

    /// <summary>
    /// Meant to run once, from Awake: the collider grows from its present size, so a second run
    /// would add the bonus again.
    /// </summary>
    void ApplyTreasureEffects()
    {
        var treasures = CraftTreasures.Owned();

        float b = Managers.STRING.GetBlackboardValue(50003, baseSpeed);
        if (b != baseSpeed)
        {
            LOGGER.Log("시트에서 가져온 스피드는" + b);
            baseSpeed = b;
        }
        currentSpeed = baseSpeed;

        // The sum goes in before the product: base 5, sum 2 and product 1.5 give (5 + 2) * 1.5 =
        // 10.5.
        float additive = CraftTreasures.Sum(treasures, 3);
        currentSpeed += additive;
        float multiplicative = CraftTreasures.Product(treasures, 4);
        currentSpeed *= multiplicative;
        treasureModifiedSpeed = currentSpeed;
        // A boost picked up before the projectile woke still counts.
        currentSpeed = treasureModifiedSpeed + additionalSpeed;

        if (skillCollider is not null)
        {
            float grow = CraftTreasures.Sum(treasures, 5);
            skillCollider.Size = new Vector2(skillCollider.Size.X + grow, skillCollider.Size.Y + grow);
        }

        maxSkillRangeDepth = 7f;
        // The value replaces the default depth instead of adding to it, and the last matching row
        // wins if there are several.
        foreach (var row in treasures)
        {
            if (row.main_index != 6) continue;
            maxSkillRangeDepth = row.type_value;
            LOGGER.Log(string.Format("쌍안경 효과 적용: 최대 라인 깊이 = {0}", maxSkillRangeDepth));
        }

        LOGGER.Log(string.Format("Speed calculation: Base({0}) + Additive({1}) * Multiplicative({2}) = Final({3})",
            baseSpeed, additive, multiplicative, currentSpeed));
        LOGGER.Log(string.Format("Max skill range depth: {0}", maxSkillRangeDepth));
    }

    /// <summary>Range in world units: tenths of the spawn area's height.</summary>
    public float GetMaxSkillRange()
    {
        var area = CraftScene.SpawnAreaHeight(CraftScene.FindSpawner());
        // An area 20 high with depth 7 gives 20 / 10 * 7 = 14 units; when no height is available,
        // depth 7 gives 3.5.
        return area is { } h ? h / 10f * maxSkillRangeDepth : maxSkillRangeDepth * 0.5f;
    }

    public void Fire(Vector3 start, Vector3 target, Action? onReturn)
    {
        startPosition = start;
        var toTarget = target - start;
        float span = toTarget.Length();
        // A target on top of the start has no direction. Zero avoids dividing by zero and puts the
        // target at the start, so the outward leg ends at once.
        var dir = span > 1e-5f ? toTarget / span : Vector3.Zero;
        // The target is only pulled in, never pushed out: with range 14, a target 20 away is cut
        // to 14 and one 6 away stays at 6.
        float length = MathF.Min(span, GetMaxSkillRange());
        targetPosition = start + dir * length;

        onReturnCallback = onReturn;
        Transform.Position = startPosition;
        isReturning = false;

        // Runs after the projectile has been put at the start, because the column copies that
        // position. It gets the clamped length, so its tip stops where the projectile turns.
        if (ringChanger is not null)
        {
            ringChanger.GameObject.SetActive(true);
            ringChanger.Transform.Position = Transform.Position;
            ringChanger.Transform.EulerAngles = new Vector3(0f, 0f, MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg - 90f);
            ringChanger.ringSpeed = currentSpeed;
            ringChanger.TornadoCreate(length);
        }

        // Two routines would pull the same transform in different directions. The catch lists are
        // not cleared here, so anything held from an interrupted flight is delivered with the next
        // arrival.
        if (flightRoutine is not null) StopCoroutine(flightRoutine);
        flightRoutine = StartCoroutine(FlightRoutine());
    }

    public void AddSpeed(float speedAdd)
    {
        // Replaces the former boost: from 10.5, calling this twice with 2 gives 12.5, not 14.5.
        additionalSpeed = speedAdd;
        currentSpeed = treasureModifiedSpeed + speedAdd;
    }

    public void ResetSpeed()
    {
        additionalSpeed = 0f;
        currentSpeed = treasureModifiedSpeed;
    }

    public void ReturnEarly()
    {
        // A second recall on the way home would restart the return and signal the ring column
        // again, so it is ignored.
        if (isReturning || !IsActiveAndEnabled) return;
        if (flightRoutine is not null) StopCoroutine(flightRoutine);
        flightRoutine = StartCoroutine(EarlyReturnRoutine());
    }

    public void SetOwnerPlayer(RenewPlayer? player) => ownerPlayer = player;
    public void SetRingChanger(RingChanger? changer) => ringChanger = changer;

    IEnumerator FlightRoutine()
    {
        float elapsed = 0f;
        while (Vector3.Distance(Transform.Position, targetPosition) > 0.1f)
        {
            elapsed += Time.DeltaTime;
            // Presses in the first minActiveTime seconds are ignored, so the press that launched
            // the projectile cannot also recall it. Leaving the loop joins the same return path as
            // reaching the target.
            if (elapsed > minActiveTime && Input.GetMouseButtonDown(0)) break;
            var toTarget = targetPosition - Transform.Position;
            Face(Mathf.Normalized(toTarget));
            Transform.Position = Mathf.MoveTowards(Transform.Position, targetPosition, currentSpeed * Time.DeltaTime);
            yield return null;
        }

        // Set before the homeward leg starts, so that contacts on the way back catch nothing.
        isReturning = true;
        if (ringChanger is not null)
        {
            LOGGER.Log("돌아가는거 신호 줌");
            ringChanger.TornadoRemove();
        }
        yield return HomewardRoutine();
    }

    IEnumerator EarlyReturnRoutine()
    {
        isReturning = true;
        if (ringChanger is not null)
        {
            LOGGER.Log("조기 회수 신호 전달");
            ringChanger.TornadoRemove();
        }
        yield return HomewardRoutine();
    }

    IEnumerator HomewardRoutine()
    {
        // Heads for the start point stored by Fire, even if the owner has moved since. Being
        // within 0.1 counts as arrived.
        while (Vector3.Distance(Transform.Position, startPosition) > 0.1f)
        {
            Transform.Position = Mathf.MoveTowards(Transform.Position, startPosition, currentSpeed * Time.DeltaTime);
            yield return null;
        }
        DeliverCatch();
    }

    /// <summary>
    /// Takes off 90 degrees because zero rotation means facing up: direction (0, 1) gives 90 - 90 =
    /// 0, and (1, 0) gives -90.
    /// </summary>
    void Face(Vector3 dir) =>
        Transform.EulerAngles = new Vector3(0f, 0f, MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg - 90f);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (isReturning) return;
        CatchOnContact(other);
    }

    void CatchOnContact(Collider2D other)
    {
        if (other.CompareTag("newfish") && other.GetComponent<RenewFish>() is { } fish)
        {
            // The catch is only linked here; scoring waits until arrival.
            fish.followTarget = Transform;
            fish.isFollowing = true;
            caughtFish.Add(fish);
        }
        else if (other.CompareTag("treasure") && other.GetComponent<TreasureScript>() is { } chest)
        {
            chest.followTarget = Transform;
            chest.isFollowing = true;
            caughtTreasures.Add(chest);
        }
    }

    void DeliverCatch()
    {
        DeliverFishAndChests();
        // Comes before the callback, so a callback that activates or fires this object again is
        // not undone by a late deactivation.
        GameObject.SetActive(false);
        onReturnCallback?.Invoke();
    }

    void DeliverFishAndChests()
    {
        var mediator = Managers.MEDIATOR;
        var scene = Objects.FindObjectOfType<InGameScene>();
        foreach (var fish in caughtFish)
        {
            fish.followTarget = null;
            fish.isFollowing = false;
            // A fish the stage end already removed belongs to no stage any more.
            if (fish.IsDestroyed) continue;
            // Event 1 stuns the owner on delivery, not on contact, and the fish still counts as
            // caught.
            if (fish.eventId == 1 && ownerPlayer is not null) ownerPlayer.ApplyStun(ownerPlayer.jellyStunDuration);
            fish.GameObject.SetActive(false);
            mediator.AddCatchedFish(fish.fishId, fish.finalScore);
            if (scene is not null && scene.IsAlive) scene.OnFishCaught(fish.fishId);
        }
        caughtFish.Clear();

        // Chests destroyed during the flight are dropped first, so the count and the single sound
        // cover only those still alive. The mediator is told even when the count is 0.
        var chests = caughtTreasures.FindAll(static chest => chest.IsAlive);
        if (chests.Count > 0) CraftScene.PlaySfx(ChestSoundPath);
        mediator.AddCatchedTreasure(chests.Count);
        foreach (var chest in chests)
        {
            chest.followTarget = null;
            chest.isFollowing = false;
            chest.OnCollected();
            Objects.Destroy(chest.GameObject);
        }
        caughtTreasures.Clear();
    }
}
