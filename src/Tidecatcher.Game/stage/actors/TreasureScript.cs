using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>A treasure chest bobbing in place until the capture projectile drags it home for its pieces.</summary>
public class TreasureScript : Component
{
    public const string CountLabelPath = "Prefabs/InGame/Treasure/TreasureCount";

    public bool isFollowing;
    public Transform? followTarget;
    public int pieceCount;
    /// <summary>The player's first chest ever: bringing it home marks the first chest as given.</summary>
    public bool isFirstChest;
    public RenewSpawn? spawnManager;
    public Vector3 originalPosition;
    /// <summary>Radians.</summary>
    public float floatTimer;
    public float floatHeight = 0.2f;
    public float floatSpeed = 1.5f;

    protected override void Awake()
    {
        originalPosition = Transform.Position;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, Rand.Range(-35f, 35f));
        floatTimer = Rand.Range(0f, MathF.PI * 2f);
    }

    protected override void OnEnable() => GameEvents.OnStageClear += Leave;
    protected override void OnDisable() => GameEvents.OnStageClear -= Leave;

    protected override void OnDestroy() => GameEvents.OnTreasureDestroyed?.Invoke(GameObject);

    void Leave() => World.Destroy(GameObject);

    public void Initialize(int pieces, bool firstChest = false)
    {
        pieceCount = pieces;
        isFirstChest = firstChest;
        spawnManager = Objects.FindObjectOfType<RenewSpawn>();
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
        if (isFollowing)
        {
            if (followTarget is not null && followTarget.IsAlive) Transform.Position = followTarget.Position;
            return;
        }
        floatTimer += Time.DeltaTime * floatSpeed;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, originalPosition.Y + floatHeight * MathF.Sin(floatTimer), p.Z);
    }

    /// <summary>
    /// Tallies the pieces as the stage's ore, shows the count and frees the spawner for the next chest.
    /// The ore reaches the purse with the run's payout, like the gold.
    /// </summary>
    public void OnCollected()
    {
        var game = Managers.GAME;
        if (isFirstChest && !game.HasReceivedFirstTreasure())
        {
            game.SetFirstTreasureReceived();
            LOGGER.Log("최초 보물 상자 - 8개 조각 지급");
        }
        Managers.MEDIATOR.addorecount(pieceCount);
        ShowCountLabel();
        if (spawnManager is not null) spawnManager.isTreasureActive = false;
    }

    void ShowCountLabel()
    {
        var prefab = Resources.Load<Prefab>(CountLabelPath);
        if (prefab is null) return;
        var at = Vector3.Zero;
        var cam = Camera.Main;
        if (cam is not null)
        {
            at = cam.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, 0f));
            at.Z = 0f;
        }
        var label = prefab.Instantiate(at, Quaternion.Identity);
        label.GetComponent<TreasureCount>()?.SetInfo(pieceCount);
    }
}
