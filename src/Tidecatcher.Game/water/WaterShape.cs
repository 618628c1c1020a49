using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The sea: a closed spline whose top edge is a row of evenly spaced surface points, lifted every
/// frame by a wave profile whose phase runs along the edge and advances with game time. The surface
/// point objects are what floating things sample to ride the waves.
/// </summary>
public sealed class WaterShape : Component
{
    public AnimationCurve animationCurve = AnimationCurve.LoopingSwell();
    public float period = 1f;
    public float timeScale = 1f;
    public float height = 1f;
    public int WavesCount = 6;
    public List<GameObject> springs = new();
    public Prefab? wavePointPref;
    public SpriteShape? spriteShapeController;
    public int CorsnersCount = 2;
    public GameObject? wavePoints;
    public Vector4 waveChangeTarget;
    public bool isWaveChanging;
    public Coroutine? waveChangeCor;

    // What the last surface frame's tangents are to be made from, when something reads them.
    SpriteShape? deferredShape;
    int deferredCount, deferredWaves;
    Vector3 deferredForward;
    Action? smoothSurface;

    // The points' world x, kept between frames: the wave moves them only up and down, and under a
    // parent that does not turn their height never reaches x, so x is made again only when the
    // parent or a point's own x or z has moved.
    Transform? keptParent;
    Matrix4x4 keptParentWorld;
    float[] keptX = [], keptLocalX = [], keptLocalZ = [];
    bool[] keptValid = [];

    protected override void Awake()
    {
        Managers.MEDIATOR.waterShape = this;
    }

    protected override void OnEnable()
    {
        StartCoroutine(RebuildRoutine());
        StartCoroutine(SurfaceRoutine());
    }

    IEnumerator RebuildRoutine()
    {
        if (wavePoints is not null)
            foreach (var child in wavePoints.Transform.Children.ToArray())
                StartCoroutine(DestroyNextFrame(child.GameObject));
        yield return null;
        SetWaves();
        yield return null;
    }

    static IEnumerator DestroyNextFrame(GameObject go)
    {
        yield return null;
        Objects.DestroyImmediate(go);
    }

    public void SetWaves()
    {
        var shape = spriteShapeController;
        if (shape is null) return;
        int n = shape.PointCount;
        for (int r = 0; r < n - 2 * CorsnersCount; r++) shape.RemovePointAt(CorsnersCount);

        var p1 = shape.GetPosition(1);
        float x2 = shape.GetPosition(2).X;
        for (int k = WavesCount; k >= 1; k--)
        {
            shape.InsertPointAt(CorsnersCount, new Vector3(p1.X + (x2 - p1.X) / (WavesCount + 1) * k, p1.Y, p1.Z));
            shape.SetHeight(CorsnersCount, 2f);
            shape.SetCorner(CorsnersCount, false);
            shape.SetTangentMode(CorsnersCount, ShapeTangentMode.Continuous);
        }

        springs = new List<GameObject>();
        for (int i = 1; i <= WavesCount + 2; i++)
        {
            Smooth(i);
            var point = wavePointPref is not null
                ? wavePointPref.Instantiate(null, null, wavePoints?.Transform)
                : new GameObject("WavePoint", wavePoints?.Transform);
            point.Transform.LocalPosition = shape.GetPosition(i);
            springs.Add(point);
        }
    }

    /// <summary>Recomputes the tangents of spline point i from its neighbours.</summary>
    void Smooth(int i) => Smooth(spriteShapeController!, i, WavesCount, Vector3.Transform(Vector3.UnitZ, Transform.Rotation));

    static void Smooth(SpriteShape shape, int i, int wavesCount, Vector3 forward)
    {
        var p = shape.GetPosition(i);
        var prev = i >= 2 ? shape.GetPosition(i - 1) : p;
        var next = i - 1 <= wavesCount ? shape.GetPosition(i + 1) : p;
        float scale = 0.33f * MathF.Min((next - p).Length(), (prev - p).Length());
        SpriteShape.CalculateTangents(p, prev, next, forward, scale, out var right, out var left);
        shape.SetRightTangent(i, right);
        shape.SetLeftTangent(i, left);
    }

    // Point k's tangents read points k-1..k+1 only, all placed before it in the surface pass, and no
    // tangent is read back, so making them after the pass gives the same outline as making each one
    // in it; only drawing reads them.
    void SmoothDeferredSurface()
    {
        var shape = deferredShape!;
        for (int k = 0; k < deferredCount; k++) Smooth(shape, k, deferredWaves, deferredForward);
    }

    IEnumerator SurfaceRoutine()
    {
        yield return null;
        if (springs.Count == 0 || spriteShapeController is null) yield break;
        float width = springs[^1].Transform.Position.X - springs[0].Transform.Position.X;
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime * timeScale;
            SurfaceFrame(spriteShapeController, width, t);
            yield return null;
        }
    }

    // Compiled optimised from its first call, with the per-point helpers inlined: the sea moves every
    // frame, and a short run would spend most of its frames in unoptimised code otherwise.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SurfaceFrame(SpriteShape shape, float width, float t)
    {
        // Last frame's tangents, if nothing drew them, are all made again below from newer positions.
        if (smoothSurface is not null) shape.DropDeferredTangents(smoothSurface);
        MoveSurface(shape, width, t);
        deferredShape = shape;
        deferredCount = springs.Count;
        deferredWaves = WavesCount;
        deferredForward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        shape.DeferTangents(smoothSurface ??= SmoothDeferredSurface);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void MoveSurface(SpriteShape shape, float width, float t)
    {
        BeginSurfaceX();
        float x0 = SurfaceX(0, springs[0].Transform);
        for (int k = 0; k < springs.Count; k++)
        {
            var tr = springs[k].Transform;
            float phase = period * ((SurfaceX(k, tr) - x0) / width) + t;
            var local = tr.LocalPosition;
            local.Y = animationCurve.Evaluate(phase) * height;
            tr.LocalPosition = local;
            shape.SetPosition(k + 1, local);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void BeginSurfaceX()
    {
        int n = springs.Count;
        if (keptValid.Length != n)
        {
            keptX = new float[n];
            keptLocalX = new float[n];
            keptLocalZ = new float[n];
            keptValid = new bool[n];
        }
        var parent = springs[0].Transform.Parent;
        var world = parent?.WorldMatrix ?? Matrix4x4.Identity;
        // Height feeds x through M21 only; with it zero, x is the same whatever the height.
        if (!ReferenceEquals(parent, keptParent) || world != keptParentWorld || world.M21 != 0f)
            Array.Clear(keptValid);
        keptParent = parent;
        keptParentWorld = world;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float SurfaceX(int k, Transform tr)
    {
        var local = tr.LocalPosition;
        if (keptValid[k] && local.X == keptLocalX[k] && local.Z == keptLocalZ[k] && float.IsFinite(local.Y)
            && ReferenceEquals(tr.Parent, keptParent))
            return keptX[k];
        float x = tr.Position.X;
        keptX[k] = x;
        keptLocalX[k] = local.X;
        keptLocalZ[k] = local.Z;
        keptValid[k] = true;
        return x;
    }

    public void ChangeWave(float _period, float _timeScale, float _height, float _changeTime)
    {
        waveChangeTarget = new Vector4(_period, _timeScale, _height, _changeTime);
        if (waveChangeCor is not null) StopCoroutine(waveChangeCor);
        waveChangeCor = StartCoroutine(WaveChangeRoutine(_period, _timeScale, _height, _changeTime));
    }

    IEnumerator WaveChangeRoutine(float toPeriod, float toTimeScale, float toHeight, float changeTime)
    {
        isWaveChanging = true;
        float fromPeriod = period, fromTimeScale = timeScale, fromHeight = height;
        float elapsed = 0f;
        yield return null;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (elapsed >= changeTime)
            {
                period = toPeriod;
                timeScale = toTimeScale;
                height = toHeight;
                isWaveChanging = false;
                yield break;
            }
            float f = Mathf.Clamp01(elapsed / changeTime);
            period = fromPeriod + (toPeriod - fromPeriod) * f;
            timeScale = fromTimeScale + (toTimeScale - fromTimeScale) * f;
            height = fromHeight + (toHeight - fromHeight) * f;
            yield return null;
        }
    }
}
