using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>The stage camera: follows the craft sideways, smoothed, never past the stage's edges.</summary>
public class CameraScript : Component
{
    public Transform? target;
    public float stageHalfWidth;
    public float cameraHalfWidth;
    public float smoothSpeed = 5f;

    Camera? cam;
    float fittedAspect;

    protected override void Start()
    {
        target ??= Objects.FindObjectOfType<RenewPlayer>()?.Transform;
        stageHalfWidth = CraftScene.StageHalfWidth() ?? 0f;
        cam = GetComponent<Camera>() ?? Camera.Main;
        if (cam is not null)
        {
            cameraHalfWidth = cam.OrthographicSize * cam.Aspect;
            fittedAspect = cam.Aspect;
        }
    }

    public void SetPlayer(RenewPlayer? player)
    {
        if (player is not null) target = player.Transform;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        // A resized window changes the aspect: refit the view so it still never shows past the stage.
        if (cam is not null && cam.IsAlive)
        {
            if (cam.Aspect != fittedAspect && stageHalfWidth > 0f)
            {
                cam.OrthographicSize = StageLayout.OrthographicSizeFor(stageHalfWidth, cam.Aspect);
                fittedAspect = cam.Aspect;
            }
            cameraHalfWidth = cam.OrthographicSize * cam.Aspect;
        }

        float x = ClampToStage(target.Position.X, stageHalfWidth, cameraHalfWidth);
        var p = Transform.Position;
        float t = Mathf.Clamp01(smoothSpeed * Time.DeltaTime);
        Transform.Position = new Vector3(p.X + (x - p.X) * t, p.Y, p.Z);
    }

    /// <summary>
    /// The x the camera aims for: the target's, kept so the view stays inside the stage. A view wider
    /// than the stage has no room to move and stays on the stage's centre.
    /// </summary>
    public static float ClampToStage(float x, float stageHalfWidth, float cameraHalfWidth)
    {
        float m = stageHalfWidth - cameraHalfWidth;
        if (m <= 0f) return 0f;
        return Mathf.Clamp(x, -m, m);
    }
}
