namespace Tidecatcher.Game;

/// <summary>
/// Where things stand in the stage's world, in world units (y up). Lane 0 is the band above the sea
/// in which the craft hovers; the sea's surface is the line between lanes 0 and 1; fish swim in
/// lanes 1 to 9 below it. The craft's range is 7 lanes, so from just above the surface it reaches
/// the chests of lane 6 straight down and the deepest lanes only with binoculars.
/// At 16:9 the band is framed so that the top bar of the play screen (goal display, timer, pause)
/// stays above the pelicans' flight and the hovering craft, and the biggest fish of lane 9 stay in
/// view at the bottom.
/// </summary>
public static class StageLayout
{
    public const float SpawnAreaTop = 2.1f;
    public const float SpawnAreaBottom = -2.9f;
    public const float SpawnAreaHeight = SpawnAreaTop - SpawnAreaBottom;
    public const float LaneHeight = SpawnAreaHeight / RenewSpawn.LANE_COUNT;
    public const float SeaLevel = SpawnAreaTop - LaneHeight;
    /// <summary>Hover baseline of the craft template: its hull clears the waves, and dips into a crest only at the bottom of its hover.</summary>
    public const float CraftY = SeaLevel + 0.45f;

    public const float CameraY = 0.3f;
    public const float CameraZ = -10f;
    /// <summary>Tallest view; a narrow stage on a wide window gets a smaller one so the camera never shows past its edges.</summary>
    public const float MaxOrthographicSize = 3.4f;
    /// <summary>Water and backdrop reach this far past the stage's edges, where fish come in and leave.</summary>
    public const float SideMargin = 3f;

    /// <summary>Half of the stage's width as the camera clamps it: stage_length / 10.</summary>
    public static float StageHalfWidth(RenewStageData? stage) => stage is null ? 6f : stage.stage_length / 10;

    /// <summary>An orthographic size whose half width stays inside the stage for this aspect.</summary>
    public static float OrthographicSizeFor(float stageHalfWidth, float aspect)
    {
        if (aspect <= 0f || float.IsNaN(aspect)) aspect = 16f / 9f;
        float fit = (stageHalfWidth - 0.05f) / aspect;
        return MathF.Max(1f, MathF.Min(MaxOrthographicSize, fit));
    }
}
