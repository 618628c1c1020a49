using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A fish swimming across its lane at a constant speed until it passes <see cref="maxX"/>, or sitting
/// on the capture projectile while caught. Its gold value comes from its record and the owned treasures.
/// </summary>
public class RenewFish : Component
{
    const float BobHeight = 0.06f;
    const float BobSpeed = 2.6f;

    /// <summary>Signed units per second along x.</summary>
    public float speed;
    public float maxX;
    public bool isFollowing;
    public Transform? followTarget;
    /// <summary>1 for an electric fish, which stuns the craft when delivered.</summary>
    public int eventId;
    public float eventWeight;
    public RenewFishData? myFishData;
    public int finalScore;
    public int fishId;

    /// <summary>The drawn picture, on a child so the swim bob leaves the collider still.</summary>
    public Transform? body;
    float bobPhase;

    protected override void Awake()
    {
        bobPhase = Rand.Range(0f, MathF.PI * 2f);
    }

    protected override void OnEnable() => GameEvents.OnStageClear += Leave;
    protected override void OnDisable() => GameEvents.OnStageClear -= Leave;

    void Leave() => World.Destroy(GameObject);

    public void Initialize(float direction, float maxXPosition, int fishId)
    {
        myFishData = Managers.GAMEDATA.GetFishData(fishId);
        if (myFishData is null) return;

        this.fishId = fishId;
        speed = myFishData.speed + Rand.Range(0f, myFishData.speed_weight);
        eventId = myFishData.eventId;
        eventWeight = myFishData.event_weight;

        ApplyTreasures(Managers.GAME.userTreasures.Values, myFishData.rarity, out float speedMultiplier, out float bonus, out float scoreMultiplier);
        speed *= speedMultiplier;
        finalScore = CalculateFinalScore(myFishData.score, bonus, scoreMultiplier);
        Managers.MEDIATOR.maxScore += finalScore;

        maxX = maxXPosition;
        var s = Transform.LocalScale;
        float k = myFishData.scale;
        Transform.LocalScale = new Vector3(MathF.Abs(s.X * k) * direction, s.Y * k, s.Z * k);
        speed *= direction;
    }

    /// <summary>
    /// The treasure effects on a fish of <paramref name="rarity"/>: speed multiplier (families 8-10),
    /// gold bonus (11-13) and gold multiplier (14-16), the family matching the rarity.
    /// </summary>
    public static void ApplyTreasures(IEnumerable<TreasureInfo> owned, int rarity, out float speedMultiplier, out float bonus, out float scoreMultiplier)
    {
        speedMultiplier = 1f;
        bonus = 0f;
        scoreMultiplier = 1f;
        foreach (var info in owned)
        {
            var row = Managers.GAMEDATA.GetTreasureData(info.current_index, info.level);
            if (row is null) continue;
            int family = row.main_index;
            if (family >= 8 && family <= 10 && family - 7 == rarity) speedMultiplier *= row.type_value;
            else if (family >= 11 && family <= 13 && family - 10 == rarity) bonus += row.type_value;
            else if (family >= 14 && family <= 16 && family - 13 == rarity) scoreMultiplier *= row.type_value;
        }
    }

    /// <summary>bonus + multiplier × score, halves rounded to the even number (12.5 → 12, 13.5 → 14).</summary>
    public static int CalculateFinalScore(int score, float bonus, float scoreMultiplier)
    {
        // In single precision, as the table's values are: 1.6 × 5 is then 8 and 8.5 rounds to 8.
        float value = bonus + scoreMultiplier * score;
        return (int)MathF.Round(value, MidpointRounding.ToEven);
    }

    public void Follow(Transform target)
    {
        followTarget = target;
        isFollowing = true;
    }

    public void StopFollowing()
    {
        followTarget = null;
        isFollowing = false;
    }

    protected override void Update()
    {
        if (body is not null)
        {
            var p = body.LocalPosition;
            p.Y = BobHeight * MathF.Sin(Time.Elapsed * BobSpeed + bobPhase);
            body.LocalPosition = p;
        }

        if (isFollowing)
        {
            if (followTarget is not null && followTarget.IsAlive) Transform.Position = followTarget.Position;
            return;
        }

        var pos = Transform.Position;
        pos.X += speed * Time.DeltaTime;
        Transform.Position = pos;
        if ((speed > 0f && pos.X > maxX) || (speed < 0f && pos.X < maxX)) World.Destroy(GameObject);
    }
}
