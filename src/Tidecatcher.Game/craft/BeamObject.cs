/*
 * Draws a shot as a sprite stretched between this object and the projectile, with a separate
 * particle stream laid over it. SetSkillObject links the projectile, FireBeam switches the beam
 * on, and LateUpdate then re-aims and resizes it while isActive holds. RetractBeam hands the
 * length over to a coroutine that shrinks it and ends in ResetBeam, which hides everything.
 * Without a linked projectile LateUpdate does nothing, so the link must come before the beam can
 * show any length.
 */
using System.Collections;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The visible shot: a beam sprite stretched from the fire point to the projectile every frame,
/// with a particle beam streaming along it.
/// </summary>
public class BeamObject : Component
{
    public const string BlueBeamPath = "Prefabs/InGame/Player/Particle/BlueBeam";

    float _particleLengthScaleFactor = 0.6f;
    /// <summary>
    /// The painted beam sprite is 267 pixels at 160 per unit, about 1.67 units long, so a factor of
    /// 0.6 makes one unit of distance one unit of beam: 3 units give a Y scale of 1.8, and 1.8 x
    /// 1.67 is 3.
    /// </summary>
    float _beamLengthScaleFactor = 0.6f;

    public float baseBeamWidth = 1f;
    public float currentBeamWidth;
    public Transform? skillObjectTransform;
    public RenewSkillObject? skillObject;
    /// <summary>
    /// Stays true through a retraction; ResetBeam clears it once the beam has shrunk away.
    /// </summary>
    public bool isActive;
    public float retractSpeed = 15f;
    public bool isRetracting;
    public GameObject? beamParticleInstance;
    public ParticleSystem? beamParticleRenderer;
    public float particleWidthMultiplier = 1f;
    public float particleLengthScaleFactor { get => _particleLengthScaleFactor; set => _particleLengthScaleFactor = Mathf.Clamp(value, 0.1f, 1f); }
    public float beamLengthScaleFactor { get => _beamLengthScaleFactor; set => _beamLengthScaleFactor = Mathf.Clamp(value, 0.1f, 1f); }

    /// <summary>Length of the particle stream in world units, stretched to reach the projectile.</summary>
    public float particleLengthScale;

    protected override void Awake()
    {
        currentBeamWidth = baseBeamWidth;
        Transform.LocalScale = new Vector3(currentBeamWidth, 0f, 1f);
        var prefab = Resources.Load<Prefab>(BlueBeamPath);
        if (prefab is null)
        {
            // Both particle fields stay null from here on, which the other methods check for, so
            // the sprite beam still works without its stream.
            Debug.LogError("BlueBeam 파티클 프리팹을 로드할 수 없습니다.");
            return;
        }
        beamParticleInstance = prefab.Instantiate();
        beamParticleRenderer = beamParticleInstance.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        beamParticleInstance.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The particle beam is a free object; it goes with the beam.
        if (beamParticleInstance is not null && beamParticleInstance.IsAlive) Objects.Destroy(beamParticleInstance);
    }

    public void SetSkillObject(Transform? skillTransform)
    {
        // Passing null unlinks the projectile: LateUpdate then idles, and the width keeps its last
        // value.
        skillObjectTransform = skillTransform;
        skillObject = skillTransform?.GetComponent<RenewSkillObject>();
        UpdateWidth();
    }

    public void FireBeam(Action? callback = null)
    {
        isActive = true;
        isRetracting = false;
        GameObject.SetActive(true);
        UpdateWidth();
        if (beamParticleInstance is not null)
        {
            beamParticleInstance.SetActive(true);
            UpdateParticleBeam();
        }
    }

    public void ResetBeam()
    {
        isActive = false;
        isRetracting = false;
        // Zero length, so the next shot does not flash the old one's length before LateUpdate
        // measures it.
        Transform.LocalScale = new Vector3(currentBeamWidth, 0f, 1f);
        if (beamParticleInstance is not null)
        {
            beamParticleRenderer?.Stop();
            beamParticleInstance.SetActive(false);
        }
        GameObject.SetActive(false);
    }

    public void RetractBeam()
    {
        if (!IsActiveAndEnabled) return;
        StartCoroutine(RetractRoutine());
    }

    public void SetParticleLengthScale(float factor) => particleLengthScaleFactor = factor;
    public void SetBeamLengthScale(float factor) => beamLengthScaleFactor = factor;

    // After the routines, so the beam reaches the projectile where its flight put it this frame.
    protected override void LateUpdate()
    {
        if (!isActive || isRetracting || skillObjectTransform is null) return;
        var v = skillObjectTransform.Position - Transform.Position;
        v.Z = 0f;
        float length = v.Length();
        var dir = length > 1e-5f ? v / length : Vector3.Zero;
        // The sprite hangs down from its pivot, hence the +90: a projectile straight below gives
        // -90 from Atan2 and so no rotation.
        Transform.EulerAngles = new Vector3(0f, 0f, MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg + 90f);
        Transform.LocalScale = new Vector3(currentBeamWidth, length * beamLengthScaleFactor, 1f);
        particleLengthScale = length * particleLengthScaleFactor;
        UpdateParticleBeam();
    }

    IEnumerator RetractRoutine()
    {
        // From here LateUpdate stands aside; otherwise it would stretch the beam back to full
        // length every frame.
        isRetracting = true;
        // Works in scale, not world units: from 1.8 at a speed of 15 the loop ends after about
        // 0.11 seconds.
        while (Transform.LocalScale.Y > 0.1f)
        {
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(s.X, MathF.Max(0f, s.Y - retractSpeed * Time.DeltaTime), s.Z);
            UpdateParticleBeam();
            yield return null;
        }
        ResetBeam();
    }

    void UpdateWidth()
    {
        // The narrower side of the projectile's box sets the width, so a 0.7 by 0.7 box gives 0.7
        // at base width 1. Without a box the width is left as it was.
        if (skillObject?.skillCollider is { } box)
            currentBeamWidth = baseBeamWidth * MathF.Min(box.Size.X, box.Size.Y);
    }

    void UpdateParticleBeam()
    {
        if (beamParticleInstance is null || skillObjectTransform is null) return;
        var from = Transform.Position;
        var to = skillObjectTransform.Position;
        var t = beamParticleInstance.Transform;
        t.Position = from;
        // The particle beam streams along its own up; it is turned to face the projectile.
        float theta = MathF.Atan2(to.Y - from.Y, to.X - from.X) * Mathf.Rad2Deg;
        t.EulerAngles = new Vector3(0f, 0f, theta - 90f);
        t.LocalScale = new Vector3(currentBeamWidth * particleWidthMultiplier, 1f, 1f);
        if (beamParticleRenderer is null) return;
        // At a StartSpeed of 7 a beam of 3.5 units gives particles 0.5 seconds to live; below 0.35
        // units the 0.05 floor takes over, and a speed of zero leaves the lifetime alone to avoid
        // dividing by it.
        float length = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        particleLengthScale = length * particleLengthScaleFactor;
        // Particles live long enough to travel the whole beam, so the stream reaches the projectile.
        beamParticleRenderer.StartLifetime = beamParticleRenderer.StartSpeed > 0f ? MathF.Max(0.05f, length / beamParticleRenderer.StartSpeed) : beamParticleRenderer.StartLifetime;
        if (!beamParticleRenderer.IsPlaying) beamParticleRenderer.Play();
    }
}
