/*
 * Flies one pelican across the sky and has it release a duck near the craft. Initialize, called by
 * the spawner right after instantiation, looks up the craft and draws the drop point. Update then
 * moves the bird, compares its step with that point and the craft, calls DropDuck once and
 * destroys the object past maxX. The player field doubles as the go signal: while it is null,
 * Update does nothing.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A pelican crossing the sky that drops one rubber duck a little ahead of the craft on its path,
/// then flies on and leaves at the far edge. Pelicans ignore the end of a stage.
/// </summary>
public class PelicanScript : Component
{
    public const string DuckFolder = "Prefabs/InGame/RubberDuck";
    public const string DropSoundPath = "Sounds/SFX/se_punch";

    public float speed;
    public float maxX;
    public float targetDropX;
    public bool hasSpawnedDuck;
    public Prefab[] rubberDuckPrefabs = [];
    public RenewPlayer? player;
    public float minDropDistance = 1f;
    public float dropZoneRadius = 0.5f;
    /// <summary>+1 flying right, -1 flying left.</summary>
    public int moveDirection = 1;

    public const float WingBeatInterval = 0.18f;
    public SpriteRenderer? wingRenderer;
    public Sprite[] wingFrames = [];
    float wingTimer;
    int wingFrame;

    public void Initialize(float direction, float maxXPosition, float moveSpeed)
    {
        // A direction of 0 counts as left. The sign is applied to moveSpeed here, so 3 becomes -3
        // for a bird flying left.
        moveDirection = direction > 0f ? 1 : -1;
        speed = moveDirection * moveSpeed;
        maxX = maxXPosition;

        player = Managers.MEDIATOR.renewPlayer;
        if (player is null || !player.IsAlive)
        {
            // Clears a dead craft as well, so the null check in Update holds the bird still.
            player = null;
            LOGGER.LogError("플레이어가 없습니다!");
            return;
        }

        var game = Managers.GAME;
        var stage = Managers.GAMEDATA.GetStageDataByChapterAndStage(game.selectedChapter, game.selectedStage);
        // Without a stage record, the infinite half width turns the clamps in DropRange off.
        float h = stage is null ? float.PositiveInfinity : stage.stage_length / 10f;
        float p = player.Transform.Position.X;
        var (lo, hi, fallback) = DropRange(p, h, moveDirection);
        // Flying right with p = -9 and h = 10 gives -10 to -10.5, an empty range, so the fallback
        // -10 is used.
        targetDropX = lo < hi ? Rand.Range(lo, hi) : fallback;
        LOGGER.Log(string.Format("플레이어 위치: {0}, 러버덕 떨어뜨릴 위치: {1}, 이동 방향: {2}", p, targetDropX, moveDirection > 0 ? "오른쪽" : "왼쪽"));

        rubberDuckPrefabs = TemplateInfo.LoadAll<RubberDuckScript>(DuckFolder);
        if (rubberDuckPrefabs.Length == 0) LOGGER.LogError("러버덕 프리팹을 로드할 수 없습니다!");
    }

    /// <summary>
    /// Where a pelican may drop its duck: 1.5 to 4 units before the craft at x = p on its way, kept
    /// inside the stage's half width h; the fallback point when that range is empty.
    /// </summary>
    public static (float lo, float hi, float fallback) DropRange(float p, float h, int moveDirection) =>
        moveDirection > 0
            ? (MathF.Max(p - 4f, -h), MathF.Min(p - 1.5f, h), MathF.Max(p - 1.5f, -h))
            : (MathF.Max(p + 1.5f, -h), MathF.Min(p + 4f, h), MathF.Min(p + 1.5f, h));

    protected override void Update()
    {
        if (player is null) return;
        FlapWings();
        float old = Transform.Position.X;
        var pos = Transform.Position;
        pos.X += speed * Time.DeltaTime;
        Transform.Position = pos;
        float now = pos.X;

        if (!hasSpawnedDuck)
        {
            float craftX = player.IsAlive ? player.Transform.Position.X : targetDropX;
            // Testing the whole step from old to now catches a point that a long frame jumps over.
            bool crossedDrop = moveDirection > 0 ? old <= targetDropX && targetDropX <= now : old >= targetDropX && targetDropX >= now;
            // The craft can move toward the bird after the point was drawn, so reaching it also
            // releases the duck.
            bool reachedCraft = moveDirection > 0 ? craftX <= now : craftX >= now;
            if (crossedDrop || reachedCraft || MathF.Abs(now - craftX) <= minDropDistance)
            {
                DropDuck();
                // Set even when DropDuck had no template, so it is not tried again.
                hasSpawnedDuck = true;
            }
        }

        if ((moveDirection > 0 && now > maxX) || (moveDirection < 0 && now < maxX)) World.Destroy(GameObject);
    }

    void FlapWings()
    {
        if (wingRenderer is null || wingFrames.Length < 2) return;
        wingTimer += Time.DeltaTime;
        if (wingTimer < WingBeatInterval) return;
        // Keeps the excess time so the beat holds its pace: 0.20 leaves 0.02.
        wingTimer -= WingBeatInterval;
        wingFrame = (wingFrame + 1) % wingFrames.Length;
        wingRenderer.Sprite = wingFrames[wingFrame];
    }

    void DropDuck()
    {
        if (rubberDuckPrefabs.Length == 0) return;
        var prefab = rubberDuckPrefabs[Rand.Range(0, rubberDuckPrefabs.Length)];
        var info = TemplateInfo.Of(prefab);
        var go = prefab.Instantiate(Transform.Position, Quaternion.Identity);
        // The duck starts at the bird's height and falls to its template's own y.
        go.GetComponent<RubberDuckScript>()?.Initialize(info.Position.Y);
        var clip = Resources.Load<AudioClip>(DropSoundPath);
        if (clip is not null) Managers.SOUND.Play(clip, ENUM.SOUND.SFX, 1f);
        Managers.MEDIATOR.duckSpawnCount++;
    }
}
