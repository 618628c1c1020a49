/*
 * Run checks the keys once a frame: two of them call the sea's ChangeWave, R starts PlayerMove and
 * Q clears isPlayerMove. While that flag is false, StandOnSpawnPoint puts the player on its spawn
 * point every frame, in developer mode or not. Both ways of placing the player read the sea's
 * springs afresh each frame, so it follows the moving surface, and both turn it through SetUp.
 * PlayerMove leaves the flag set, so the player stays where the walk ended until Q.
 */
using System.Collections;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A developer harness for the sea: keys change the wave and walk a marker along the surface, and
/// a marker can stand on one surface point facing away from the water. Its keys only answer in
/// developer mode, since a desktop player has a keyboard and P also pauses the stage.
/// </summary>
public sealed class WaterShapeController : Component
{
    public WaterShape? WaterShape;
    public GameObject? player;
    public int playerSpawnPoint;
    public bool isPlayerMove;

    protected override void Awake()
    {
        Managers.MEDIATOR.waterShapeController = this;
    }

    protected override void Start()
    {
        StartCoroutine(Run());
    }

    IEnumerator Run()
    {
        yield return null;
        while (true)
        {
            if (GameFlags.DevMode && WaterShape is not null)
            {
                if (Input.GetKeyDown(KeyCode.R))
                {
                    StartCoroutine(PlayerMove());
                    isPlayerMove = true;
                }
                if (Input.GetKeyDown(KeyCode.Q)) isPlayerMove = false;
                if (Input.GetKeyDown(KeyCode.O)) WaterShape.ChangeWave(0.8f, 1.2f, 1f, 2f);
                if (Input.GetKeyDown(KeyCode.P)) WaterShape.ChangeWave(1f, 1f, 3f, 1f);
            }
            if (player is not null && !isPlayerMove) StandOnSpawnPoint();
            yield return null;
        }
    }

    Vector3 P(int j) => WaterShape!.springs[j].Transform.Position;

    void StandOnSpawnPoint()
    {
        var springs = WaterShape?.springs;
        int s = playerSpawnPoint;
        // Both neighbours are needed, so with 6 waves and 8 springs s may be 1 to 6. An empty
        // list, before the sea has built its points, also returns here.
        if (springs is null || s < 1 || s + 1 >= springs.Count) return;
        // Each direction to a neighbour is turned a quarter so that it points up out of the water:
        // on a flat sea (1, 0) and (-1, 0) both give (0, 1). Their mean is the normal at the
        // point.
        var right = TurnLeft(Mathf.Normalized((P(s + 1) - P(s)).XY()));
        var left = TurnRight(Mathf.Normalized((P(s - 1) - P(s)).XY()));
        var up = Mathf.Normalized((right + left) / 2f);
        if (up.Y < 0f) up = -up;
        SetUp(player!.Transform, up);
        player.Transform.Position = P(s);
    }

    IEnumerator PlayerMove()
    {
        var ws = WaterShape!;
        int s = playerSpawnPoint;
        if (ws.WavesCount - s <= 0) yield break;
        // The walk's 3 seconds are shared among its segments: from point 1 with 6 waves, 5
        // segments of 0.6 seconds.
        float T = 3f / (ws.WavesCount - s);
        for (int j = s; j <= ws.WavesCount - 1; j++)
        {
            float e = 0f;
            while (e <= T)
            {
                e += Time.DeltaTime;
                LOGGER.Log($"curTime: {e}, targetTime: {T}, rate: {e / T}");
                // Checked every frame, since the list or the player can change between yields; j +
                // 2 is the furthest point read below.
                if (j + 2 >= ws.springs.Count || player is null) yield break;
                var a = P(j);
                var b = P(j + 1);
                var pos = a + (b - a) * Mathf.Clamp01(e / T);
                pos.Z = 0f;
                player.Transform.Position = pos;
                var leftVector = Mathf.Normalized((P(j) - P(j + 1)).XY());
                var rightVector = Mathf.Normalized((P(j + 2) - P(j + 1)).XY());
                var leftPerpendicular = TurnRight(leftVector);
                var rightPerpendicular = TurnLeft(rightVector);
                // Turns from the normal of the segment being walked to that of the next one, where
                // the next j begins, so the player does not snap round at a point.
                var mid = Slerp(leftPerpendicular, rightPerpendicular, e / T);
                if (mid.Y < 0f) mid = -mid;
                LOGGER.Log($"leftVector: {leftVector}");
                LOGGER.Log($"rightVector: {rightVector}");
                LOGGER.Log($"leftPerpendicular: {leftPerpendicular}");
                LOGGER.Log($"rightPerpendicular: {rightPerpendicular}");
                LOGGER.Log($"midVector: {mid}");
                SetUp(player.Transform, mid);
                yield return null;
            }
        }
        if (player is not null && ws.WavesCount + 1 < ws.springs.Count) player.Transform.Position = P(ws.WavesCount + 1);
    }

    // (x, y) → (−y, x): a quarter turn counter-clockwise.
    static Vector2 TurnLeft(Vector2 v) => new(-v.Y, v.X);
    // (x, y) → (y, −x): a quarter turn clockwise.
    static Vector2 TurnRight(Vector2 v) => new(v.Y, -v.X);

    static Vector2 Slerp(Vector2 a, Vector2 b, float t)
    {
        t = Mathf.Clamp01(t);
        float angA = MathF.Atan2(a.Y, a.X), angB = MathF.Atan2(b.Y, b.X);
        // DeltaAngle takes the shorter way round: from 170° to -170° is +20°, so halfway is 180°
        // and not 0°.
        float d = Mathf.DeltaAngle(angA * Mathf.Rad2Deg, angB * Mathf.Rad2Deg) * Mathf.Deg2Rad;
        float ang = angA + d * t;
        float len = Mathf.LerpUnclamped(a.Length(), b.Length(), t);
        return Mathf.Normalized(new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * len);
    }

    static void SetUp(Transform t, Vector2 up)
    {
        // A zero vector has no direction, so the rotation stays as it was.
        if (up == Vector2.Zero) return;
        // Atan2 measures from the x axis, while an unturned object's up lies at 90°; up (0, 1)
        // therefore gives a rotation of 0°.
        t.Rotation = Rotation.FromZ(MathF.Atan2(up.Y, up.X) * Mathf.Rad2Deg - 90f);
    }
}
