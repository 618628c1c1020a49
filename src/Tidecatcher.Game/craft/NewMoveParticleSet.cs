/*
 * Keeps a trail of particle systems on the craft and plays it only while the craft leans more than
 * one degree. Start records each system's authored speed, lifetime and emission rate, then applies
 * the multipliers. Update copies the craft's position each frame and calls SwitchOn or SwitchOff
 * only when the lean crosses the threshold. The craft comes from playerObject at Start or from
 * SetPlayer later.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Trail particles that follow the craft and play while it is tilted.</summary>
public class NewMoveParticleSet : Component
{
    const float EmissionBoost = 1.5f;

    public RenewPlayer? playerObject;
    public Transform? playerTransform;
    public Vector3 previousPosition;
    public List<ParticleSystem> particleSystems = new();
    public float[] originalStartSpeeds = [];
    public float[] originalStartLifetimes = [];
    public float speedMultiplier = 2f;
    public float lifetimeMultiplier = 0.5f;
    public bool isParticleActive;
    /// <summary>
    /// Parallel to particleSystems, like the other two arrays: index i in each belongs to system i,
    /// so the list must not be reordered or resized after Start.
    /// </summary>
    float[] originalEmissionRates = [];

    protected override void Start()
    {
        particleSystems = GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        int n = particleSystems.Count;
        originalStartSpeeds = new float[n];
        originalStartLifetimes = new float[n];
        originalEmissionRates = new float[n];
        for (int i = 0; i < n; i++)
        {
            var ps = particleSystems[i];
            originalStartSpeeds[i] = ps.StartSpeed;
            originalStartLifetimes[i] = ps.StartLifetime;
            originalEmissionRates[i] = ps.EmissionRate;
            ps.StartSpeed = originalStartSpeeds[i] * speedMultiplier;
            ps.StartLifetime = originalStartLifetimes[i] * lifetimeMultiplier;
        }

        if (playerObject is not null)
        {
            playerTransform = playerObject.Transform;
            previousPosition = playerTransform.Position;
            Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        }
        else
        {
            Debug.LogWarning("Player object is not assigned to NewMoveParticleSet!");
        }
        // Stops and clears systems that are already playing, so the trail starts hidden and
        // isParticleActive agrees with it.
        SwitchOff();
    }

    public void SetPlayer(RenewPlayer? player)
    {
        if (player is null) return;
        playerObject = player;
        playerTransform = player.Transform;
        previousPosition = playerTransform.Position;
    }

    protected override void Update()
    {
        if (playerTransform is null || playerTransform.IsDestroyed) return;
        var position = playerTransform.Position;
        Transform.Position = position;

        // Folds the angle into 0 to 180, so a lean to either side counts alike: 335 becomes 25,
        // and -25 also becomes 25.
        float tilt = MathF.Abs(playerTransform.EulerAngles.Z);
        if (tilt > 180f) tilt = 360f - tilt;
        bool shouldPlay = tilt > 1f;
        if (shouldPlay != isParticleActive)
        {
            if (shouldPlay) SwitchOn();
            else SwitchOff();
        }

        // Turns the trail by the direction of travel. With X unchanged, as at a stage edge, it
        // keeps its last facing.
        if (isParticleActive && position.X != previousPosition.X)
            Transform.EulerAngles = position.X > previousPosition.X ? new Vector3(0f, 180f, 0f) : Vector3.Zero;
        previousPosition = position;
    }

    void SwitchOn()
    {
        isParticleActive = true;
        for (int i = 0; i < particleSystems.Count; i++)
        {
            var ps = particleSystems[i];
            if (ps.IsPlaying) continue;
            // From the authored rate each time, so steering back and forth does not keep thickening the trail.
            ps.EmissionRate = originalEmissionRates[i] * EmissionBoost;
            ps.Play();
        }
    }

    void SwitchOff()
    {
        isParticleActive = false;
        foreach (var ps in particleSystems)
            if (ps.IsPlaying) ps.Stop(clear: true);
    }
}
