using System.Collections;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A treasure picture on a soft halo: it pops in when a treasure is revealed, bursts when one is
/// upgraded, and breathes gently in between. Runs on unscaled time, so it plays in paused screens.
/// </summary>
public class TreasureGlow : Component
{
    public RectTransform? picture;
    public Image? glow;

    public float popDuration = 0.45f;
    public float burstDuration = 0.5f;
    public float idleAlpha = 0.75f;

    Coroutine? running;
    float breath;

    public bool IsPlaying => running is { IsRunning: true };

    /// <summary>From small and dark to full size with a bright halo that settles.</summary>
    public void Pop() => Play(PopRoutine());

    /// <summary>A quick swell and flash over the resting picture.</summary>
    public void Burst() => Play(BurstRoutine());

    void Play(IEnumerator routine)
    {
        if (running is not null) StopCoroutine(running);
        running = null;
        if (!IsActiveAndEnabled)
        {
            Rest();
            return;
        }
        running = StartCoroutine(routine);
    }

    IEnumerator PopRoutine()
    {
        float e = 0f;
        while (e < popDuration)
        {
            float t = e / popDuration;
            SetPicture(Mathf.LerpUnclamped(0.3f, 1f, EaseOutBack(t)));
            SetGlow(Mathf.Lerp(0.5f, 1.12f, EaseOut(t)), t < 0.5f ? t * 2f : Mathf.Lerp(1f, idleAlpha, (t - 0.5f) * 2f));
            yield return null;
            e += Time.UnscaledDeltaTime;
        }
        Rest();
        running = null;
    }

    IEnumerator BurstRoutine()
    {
        float e = 0f;
        while (e < burstDuration)
        {
            float t = e / burstDuration;
            float swell = MathF.Sin(t * MathF.PI);
            SetPicture(1f + 0.28f * swell);
            SetGlow(1f + 0.45f * swell, Mathf.Lerp(idleAlpha, 1f, swell));
            yield return null;
            e += Time.UnscaledDeltaTime;
        }
        Rest();
        running = null;
    }

    protected override void Update()
    {
        if (IsPlaying || glow is null) return;
        breath += Time.UnscaledDeltaTime;
        float s = MathF.Sin(breath * MathF.Tau * 0.4f);
        SetGlow(1f + 0.05f * s, idleAlpha + 0.12f * s);
    }

    // Hidden mid-animation, the picture must not come back half grown.
    protected override void OnDisable()
    {
        running = null;
        Rest();
    }

    void Rest()
    {
        SetPicture(1f);
        SetGlow(1f, idleAlpha);
    }

    void SetPicture(float scale)
    {
        if (picture is not null) picture.LocalScale = new Vector3(scale, scale, 1f);
    }

    void SetGlow(float scale, float alpha)
    {
        if (glow is null) return;
        glow.RectTransform.LocalScale = new Vector3(scale, scale, 1f);
        glow.Color = glow.Color.WithAlpha(Mathf.Clamp01(alpha));
    }

    static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    /// <summary>A halo with the picture centred on it, under <paramref name="parent"/>.</summary>
    public static TreasureGlow Build(Transform parent, string name, Vector2 anchor, Vector2 position, float pictureSize, out Image pictureImage)
    {
        var rt = TreasureLook.Rect(parent, name, anchor, position, new Vector2(pictureSize, pictureSize));
        var halo = TreasureLook.Picture(rt, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(pictureSize * 1.6f, pictureSize * 1.6f));
        halo.Sprite = TreasureLook.HaloSprite;
        halo.Color = new Color(1f, 0.86f, 0.45f);
        pictureImage = TreasureLook.Picture(rt, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(pictureSize, pictureSize));
        var fx = rt.GameObject.AddComponent<TreasureGlow>();
        fx.picture = pictureImage.RectTransform;
        fx.glow = halo;
        halo.Color = halo.Color.WithAlpha(fx.idleAlpha);
        return fx;
    }
}
