/*
 * Animates a column of rings whose length is ratio * distance. TornadoCreate starts growth from
 * zero, TornadoRemove turns it into shrinking, and Update moves ratio each frame, matches the
 * number of rings to the length and places them. When ratio is back at 0, ResetTornado ends the
 * cycle. Rings come from a pool and return to it by being deactivated; ringList holds those in
 * use, with the tip at position 0.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>One ring of the column; nothing reads it.</summary>
public record RingInfo
{
    public int index;
}

/// <summary>
/// A column of rings that grows from the fire point along the object's up direction as the
/// projectile flies out and shrinks back as it returns, with bubbles at the tip and smoke along it.
/// </summary>
public class RingChanger : Component
{
    const int PoolSize = 50;

    float _ringSpeed = 10f;
    float _ringSpacing = 0.5f;

    public float ringSpeed { get => _ringSpeed; set => _ringSpeed = MathF.Max(1f, value); }
    /// <summary>
    /// The floor keeps the spacing above zero; Update divides by it and adds rings until the gap at
    /// the base is smaller than it.
    /// </summary>
    public float ringSpacing { get => _ringSpacing; set => _ringSpacing = MathF.Max(0.2f, value); }
    public float ringSizeMin = 1f;
    public float ringSizeMax = 3f;
    public AnimationCurve animationCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public Prefab? ringPref;
    public ParticleSystem? bubble;
    public ParticleSystem? smoke;
    public List<GameObject> ringObjPoolList = new();
    public List<GameObject> ringList = new();
    /// <summary>
    /// Share of the full distance now covered, from 0 to 1.
    /// </summary>
    public float ratio;
    public float distance;
    public float ringSizeMaxAdjusted;
    public bool isCreate;
    public bool isRemove;

    protected override void Awake()
    {
        if (ringPref is null) return;
        for (int i = 0; i < PoolSize; i++)
        {
            var ring = ringPref.Instantiate(null, null, Transform);
            ring.SetActive(false);
            ringObjPoolList.Add(ring);
        }
    }

    public void TornadoCreate(float distance)
    {
        this.distance = distance;
        ratio = 0f;
        // Clears what is left of a column that was still shrinking when the next shot began.
        ReleaseRings(0);
        if (smoke is not null)
        {
            smoke.Transform.LocalPosition = Vector3.Zero;
            smoke.Play();
        }
        bubble?.Play();
        isCreate = true;
        isRemove = false;
    }

    public void TornadoRemove()
    {
        // Leaves ratio alone, so shrinking starts from the length reached so far, even after an
        // early recall.
        isCreate = false;
        isRemove = true;
        smoke?.Stop();
        bubble?.Stop();
    }

    public void ResetTornado()
    {
        ReleaseRings(0);
        ratio = 0f;
        isCreate = false;
        isRemove = false;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isCreate)
        {
            // Dividing by distance makes the tip move at ringSpeed: at speed 10, distance 7 and a
            // 0.1 s frame, ratio rises by 1/7, which is 1 unit. A zero distance counts as fully
            // grown.
            ratio = distance > 0f ? MathF.Min(ratio + dt * ringSpeed / distance, 1f) : 1f;
            if (ringList.Count == 0) TakeRing();
            var origin = Transform.Position;
            // Fills the gap at the base. With spacing 0.5 and length 1.3, rings end up at 1.3, 0.8
            // and 0.3. Placing inside the loop matters: a new ring sits at the origin, so without
            // it the test would stop after one ring.
            while (Vector3.Distance(ringList[^1].Transform.Position, origin) >= ringSpacing)
            {
                TakeRing();
                PlaceRings();
            }
            PlaceRings();
        }
        else if (isRemove)
        {
            ratio = distance > 0f ? MathF.Max(ratio - dt * ringSpeed / distance, 0f) : 0f;
            if (ratio <= 0f)
            {
                ResetTornado();
                return;
            }
            // Rounding up keeps just the rings that still lie beyond the origin: 1.3 / 0.5 = 2.6
            // keeps 3, and 1.0 / 0.5 keeps 2.
            int keep = (int)MathF.Ceiling(ratio * distance / ringSpacing);
            ReleaseRings(keep);
            PlaceRings();
            if (smoke is not null && ringList.Count > 0)
            {
                smoke.Transform.LocalPosition = new Vector3(0f, ratio * distance, 0f);
                // Blends between half the smallest and half the largest ring size: sizes 1 and 3
                // at ratio 0.5 give radius 1.
                smoke.ShapeRadius = ringSizeMin / 2f + (ringSizeMax / 2f - ringSizeMin / 2f) * Mathf.Clamp01(ratio);
            }
        }
    }

    /// <summary>Rings in use, tip first, spaced back from the tip towards the fire point.</summary>
    void PlaceRings()
    {
        float d = ratio * distance;
        var origin = Transform.Position;
        var up = Transform.Up;
        for (int i = 0; i < ringList.Count; i++)
        {
            float along = d - ringSpacing * i;
            // A column of no length has only its tip; the curve is read at its start.
            float t = d > 1e-5f ? along / d : 0f;
            // The default curve falls from 1 to 0, so rings are widest at the base and narrowest
            // at the tip. At length 1.3 the ring at 0.8 has t = 0.62 and scale about 1.77.
            float s = ringSizeMin + (ringSizeMax - ringSizeMin) * Mathf.Clamp01(animationCurve.Evaluate(t));
            var ring = ringList[i].Transform;
            ring.Position = origin + up * along;
            ring.LocalScale = new Vector3(s, s, 1f);
        }
        if (bubble is not null && ringList.Count > 0) bubble.Transform.Position = ringList[0].Transform.Position;
    }

    void TakeRing()
    {
        GameObject? ring = null;
        foreach (var pooled in ringObjPoolList)
        {
            // Being inactive is what marks a pooled ring as free; destroyed rings are passed over.
            if (pooled.IsAlive && !pooled.ActiveSelf)
            {
                ring = pooled;
                break;
            }
        }
        if (ring is null)
        {
            // The pool grows when all its rings are in use, so PoolSize is a starting size and not
            // a limit.
            ring = ringPref is not null ? ringPref.Instantiate(null, null, Transform) : new GameObject("Ring", Transform);
            ringObjPoolList.Add(ring);
        }
        ring.SetActive(true);
        ring.Transform.LocalPosition = Vector3.Zero;
        ringList.Add(ring);
    }

    void ReleaseRings(int keep)
    {
        // Removes from the base end, so the tip ring, which the bubbles follow, goes last.
        while (ringList.Count > keep)
        {
            ringList[^1].SetActive(false);
            ringList.RemoveAt(ringList.Count - 1);
        }
    }
}
