using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The stage's one spawner: sends the lineup's fish across ten lanes, places treasure chests and
/// calls pelicans, all on its own clock, and only while the game state is GS_GAME. The stage flow
/// enables it and calls <see cref="InitializeSpawnData"/> when a stage begins play.
/// </summary>
public class RenewSpawn : Component
{
    public const float TREASURE_SPAWN_INTERVAL = 10.0f;
    public const int MAX_TREASURE_COUNT = 3;
    public const float PELICAN_SPAWN_INTERVAL = 20.0f;
    public const float PELICAN_SPEED = 3.0f;
    public const int LANE_COUNT = 10;

    public const string FishFolder = "Prefabs/InGame/Fish";
    public const string PelicanFolder = "Prefabs/InGame/Pelican";
    public const string TreasureFolder = "Prefabs/InGame/Treasure";

    /// <summary>The spawn area; its bounds give the lanes, and the craft sizes its range by its height.</summary>
    public SpriteRenderer? spriteRenderer;
    public List<Prefab> fishPrefabs = new();
    public Prefab[] treasurePrefabs = [];
    public Prefab[] pelicanPrefabs = [];

    public RenewStageData? stageData;
    public Dictionary<string, List<RenewLineupData>> lineupsByGroup = new();

    public float laneHeight;
    public float topY;
    public float stageWidth;
    public float spawnInterval;
    public float spawnTimer;
    public int totalSpawnCount;
    public int targetSpawnCount;
    public float currentStageTime;
    public float treasureTimer;
    public int spawnedTreasureCount;
    public bool isTreasureActive;
    public float pelicanTimer;
    public bool hasPelicanSpawned;
    public float guaranteedPelicanTime;
    public float treasureChanceMultiplier;
    public float pelicanChanceMultiplier = 0.25f;
    public float specialKeyChance;

    readonly Dictionary<string, Prefab> fishByName = new(StringComparer.Ordinal);
    bool hasSpawnArea;

    /// <summary>
    /// A spawner object whose spawn area is an invisible sprite of <paramref name="areaSize"/> world
    /// units centred on <paramref name="position"/>. The object starts with the spawner disabled, as
    /// the stage flow wants it before the first countdown ends.
    /// </summary>
    public static RenewSpawn Create(Vector3 position, Vector2 areaSize, Transform? parent = null)
    {
        var go = new GameObject("Spawn", parent);
        go.Transform.Position = position;
        var area = go.AddComponent<SpriteRenderer>();
        area.Sprite = new Sprite("SpawnArea", Math.Max(1, (int)MathF.Round(areaSize.X * 100f)), Math.Max(1, (int)MathF.Round(areaSize.Y * 100f)));
        area.Color = Color.Clear;
        var spawn = go.AddComponent(new RenewSpawn { Enabled = false });
        spawn.spriteRenderer = area;
        return spawn;
    }

    protected override void Start()
    {
        LOGGER.Log("RenewSpawn Start");
        InitializeSpawnData();

        fishPrefabs = Resources.LoadAll<Prefab>(FishFolder);
        fishByName.Clear();
        foreach (var prefab in fishPrefabs) fishByName.TryAdd(prefab.Name, prefab);
        if (fishPrefabs.Count == 0) LOGGER.LogError("물고기 프리팹을 로드할 수 없습니다!");

        if (spriteRenderer is not null && spriteRenderer.IsAlive)
        {
            float height = spriteRenderer.Bounds.Size.Y;
            laneHeight = height / LANE_COUNT;
            topY = Transform.Position.Y + height * 0.5f;
            hasSpawnArea = true;
        }

        pelicanPrefabs = TemplateInfo.LoadAll<PelicanScript>(PelicanFolder);
        if (pelicanPrefabs.Length == 0) LOGGER.LogError("펠리컨 프리팹을 로드할 수 없습니다!");
        treasurePrefabs = TemplateInfo.LoadAll<TreasureScript>(TreasureFolder);
        if (treasurePrefabs.Length == 0) LOGGER.LogError("트레저 프리팹을 로드할 수 없습니다!");
    }

    /// <summary>Resets the stage's counters and reads the selected stage and the owned treasures.</summary>
    public void InitializeSpawnData()
    {
        totalSpawnCount = 0;
        spawnTimer = 0f;
        currentStageTime = 0f;
        spawnedTreasureCount = 0;
        isTreasureActive = false;
        hasPelicanSpawned = false;
        // The chest and pelican timers carry over from the previous stage of the run.

        var game = Managers.GAME;
        stageData = Managers.GAMEDATA.GetStageDataByChapterAndStage(game.selectedChapter, game.selectedStage);
        lineupsByGroup = new Dictionary<string, List<RenewLineupData>>(StringComparer.Ordinal);
        if (stageData is null) return;

        stageWidth = stageData.stage_length / 10 * 2;
        targetSpawnCount = stageData.fish_quantity;

        guaranteedPelicanTime = Rand.Range(stageData.playtime * 0.4f, stageData.playtime * 0.7f);
        LOGGER.Log(string.Format("보장된 펠리컨 등장 시간: {0}초 (스테이지 시간: {1}초)", guaranteedPelicanTime, stageData.playtime));

        specialKeyChance = 0f;
        treasureChanceMultiplier = 0f;
        pelicanChanceMultiplier = 0.25f;
        foreach (var info in game.userTreasures.Values)
        {
            var row = Managers.GAMEDATA.GetTreasureData(info.current_index, info.level);
            if (row is null) continue;
            switch (row.main_index)
            {
                case 20: treasureChanceMultiplier = row.type_value; break;
                case 21: specialKeyChance = row.type_value / 100f; break;
                case 25: pelicanChanceMultiplier = row.type_value * 0.25f; break;
                case 28: targetSpawnCount += (int)row.type_value; break;
            }
        }
        pelicanChanceMultiplier = MathF.Min(pelicanChanceMultiplier, 1f);
        specialKeyChance = MathF.Min(specialKeyChance, 1f);
        spawnInterval = stageData.playtime * 0.9f / targetSpawnCount;

        foreach (var groupId in stageData.line_groups)
        {
            if (string.IsNullOrEmpty(groupId) || lineupsByGroup.ContainsKey(groupId)) continue;
            var rows = Managers.GAMEDATA.GetLineupData(groupId);
            if (rows is { Count: > 0 }) lineupsByGroup[groupId] = rows;
        }
    }

    public void OnTreasureCollected() => isTreasureActive = false;

    public bool IsTreasureActive() => isTreasureActive;

    protected override void Update()
    {
        if (Managers.GAME.gameState != ENUM.GAME_STATE.GS_GAME || stageData is null) return;
        float dt = Time.DeltaTime;
        currentStageTime += dt;

        if (totalSpawnCount < targetSpawnCount)
        {
            spawnTimer += dt;
            if (spawnTimer >= spawnInterval)
            {
                SpawnFish();
                spawnTimer = 0f;
                totalSpawnCount++;
            }
        }

        treasureTimer += dt;
        if (treasureTimer >= TREASURE_SPAWN_INTERVAL)
        {
            TreasureDecision();
            treasureTimer = 0f;
        }

        pelicanTimer += dt;
        if (!hasPelicanSpawned && currentStageTime >= guaranteedPelicanTime)
        {
            SpawnPelican();
            pelicanTimer = 0f;
            hasPelicanSpawned = true;
            LOGGER.Log("보장된 펠리컨 소환 완료!");
            return;
        }
        if (pelicanTimer >= PELICAN_SPAWN_INTERVAL)
        {
            if (Roll(pelicanChanceMultiplier))
            {
                SpawnPelican();
                if (!hasPelicanSpawned)
                {
                    hasPelicanSpawned = true;
                    LOGGER.Log("확률적 펠리컨 소환이 보장된 스폰으로 인정됨!");
                }
            }
            pelicanTimer = 0f;
        }
    }

    /// <summary>Centre height of lane k (0 at the top).</summary>
    public float LaneY(int lane) => topY - laneHeight * (lane + 0.5f);

    // ----- fish -----

    void SpawnFish()
    {
        if (!hasSpawnArea || stageData is null) return;
        var lanes = new List<int>(LANE_COUNT);
        for (int i = 0; i < stageData.line_groups.Length; i++)
        {
            var g = stageData.line_groups[i];
            if (!string.IsNullOrEmpty(g) && lineupsByGroup.ContainsKey(g)) lanes.Add(i);
        }
        if (lanes.Count == 0) return;

        int lane = lanes[Rand.Range(0, lanes.Count)];
        var rows = lineupsByGroup[stageData.line_groups[lane]!];
        int total = 0;
        foreach (var r in rows) total += Math.Max(0, r.odds);
        int b = Rand.Range(0, total);
        int pick = PickLineupRow(rows, b, row => UsableFishTemplate(row.fish_id) is not null);
        if (pick < 0) return;
        var fishId = rows[pick].fish_id;
        var prefab = UsableFishTemplate(fishId)!;

        float y = LaneY(lane);
        if (lane <= 1)
        {
            float half = TemplateInfo.Of(prefab).ColliderBounds!.Value.Extents.Y;
            y = MathF.Min(y, topY - laneHeight - half);
        }
        float edge = stageWidth / 2f + 1f;
        bool fromLeft = Rand.Value > 0.5f;
        float x = fromLeft ? -edge : edge;
        float direction = fromLeft ? 1f : -1f;

        var go = prefab.Instantiate(new Vector3(x, y, Transform.Position.Z), Quaternion.Identity);
        go.GetComponent<RenewFish>()?.Initialize(direction, -x, fishId);
    }

    Prefab? UsableFishTemplate(int fishId)
    {
        var name = fishId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!fishByName.TryGetValue(name, out var prefab)) return null;
        return TemplateInfo.Of(prefab).ColliderBounds is null ? null : prefab;
    }

    /// <summary>
    /// The weighted pick over lineup rows for a draw b in [0, sum of odds): the first row whose running
    /// sum exceeds b, or, when that row's fish cannot be made, the next usable row after it. -1 when
    /// the walk runs off the end.
    /// </summary>
    public static int PickLineupRow(IReadOnlyList<RenewLineupData> rows, int b, Func<RenewLineupData, bool> usable)
    {
        int running = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            running += Math.Max(0, rows[i].odds);
            if (b < running && usable(rows[i])) return i;
        }
        return -1;
    }

    // ----- chests -----

    void TreasureDecision()
    {
        if (isTreasureActive || spawnedTreasureCount >= MAX_TREASURE_COUNT || stageData is null) return;
        float remaining = stageData.playtime - currentStageTime;
        float chance = MathF.Min(BaseTreasureChance(remaining) + treasureChanceMultiplier, 1f);
        if (!Roll(chance)) return;
        PlaceTreasure();
    }

    /// <summary>The chest chance by the seconds left in the stage, before treasures.</summary>
    public static float BaseTreasureChance(float remaining)
    {
        if (remaining >= 30f && remaining <= 70f) return 0.1f;
        if (remaining >= 5f && remaining < 30f) return 0.9f;
        return 0f;
    }

    void PlaceTreasure()
    {
        if (treasurePrefabs.Length == 0 || !hasSpawnArea || stageData is null) return;
        var prefab = treasurePrefabs[Rand.Range(0, treasurePrefabs.Length)];
        var info = TemplateInfo.Of(prefab);
        float half = stageWidth * 0.8f * 0.5f;
        float x = Rand.Range(-half, half);
        int lane = stageData.chapter == 1 ? 6 : Rand.Range(6, 10);
        var go = prefab.Instantiate(new Vector3(x, LaneY(lane), info.Position.Z), info.Rotation);
        var chest = go.GetComponent<TreasureScript>();
        int pieces = DeterminePieceCount(out bool firstChest);
        chest?.Initialize(pieces, firstChest);

        isTreasureActive = true;
        spawnedTreasureCount++;
        GameEvents.OnTreasureSpawned?.Invoke(go);
        Managers.MEDIATOR.boxSpawnCount++;
    }

    /// <summary>Pieces in a new chest: 8 in the player's first chest ever, else by chance, plus maybe one.</summary>
    public int DeterminePieceCount() => DeterminePieceCount(out _);

    /// <summary>
    /// The first chest counts as given only once it is brought home (the chest marks it): a first chest
    /// that swims off uncaught would otherwise take the player's eight pieces with it.
    /// </summary>
    public int DeterminePieceCount(out bool firstChest)
    {
        int count;
        var game = Managers.GAME;
        firstChest = !game.HasReceivedFirstTreasure();
        if (firstChest)
        {
            count = 8;
        }
        else
        {
            count = PieceCountForRoll(Rand.Value);
        }
        if (specialKeyChance > 0f && Rand.Value <= specialKeyChance) count++;
        return count;
    }

    /// <summary>Pieces for a draw r in [0, 1]: 8 (0.5 %), 5 (1.5 %), 4 (18 %), 3 (50 %), else 2.</summary>
    public static int PieceCountForRoll(float r)
    {
        if (r <= 0.005f) return 8;
        if (r <= 0.02f) return 5;
        if (r <= 0.2f) return 4;
        if (r <= 0.7f) return 3;
        return 2;
    }

    // ----- pelicans -----

    void SpawnPelican()
    {
        if (pelicanPrefabs.Length == 0) return;
        var prefab = pelicanPrefabs[Rand.Range(0, pelicanPrefabs.Length)];
        var info = TemplateInfo.Of(prefab);
        float edge = stageWidth / 2f + 1f;
        bool fromLeft = Rand.Value > 0.5f;
        float x = fromLeft ? -edge : edge;
        float direction = fromLeft ? 1f : -1f;

        var go = prefab.Instantiate(new Vector3(x, info.Position.Y, info.Position.Z), Quaternion.Identity);
        go.Transform.LocalScale = new Vector3(direction * MathF.Abs(info.Scale.X), info.Scale.Y, info.Scale.Z);
        go.GetComponent<PelicanScript>()?.Initialize(direction, -x, PELICAN_SPEED);
        LOGGER.Log(string.Format("펠리컨 소환됨 - 현재 스테이지 시간: {0}초", currentStageTime));
    }

    static bool Roll(float chance) => ChancePasses(chance, Rand.Value);

    /// <summary>
    /// A draw in [0, 1] passes a chance when it is at most the chance; a chance of 0 never passes,
    /// though the draw itself can be exactly 0.
    /// </summary>
    public static bool ChancePasses(float chance, float draw) => chance > 0f && draw <= chance;
}
