/*
 * Eases a button between its resting scale and a smaller one as pointer events arrive. Awake fixes
 * both scales, and press, release and exit all go through ScaleTo, which replaces a running
 * coroutine so that two never write the scale at once.
 */
using System.Collections;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Shrinks a button while it is pressed and springs it back on release, on unscaled time so it
/// works in paused screens.
/// </summary>
public class ButtonScaler : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    const int PressedScaleId = 50004;
    const int ScaleSpeedId = 50005;

    public float pressedScale = 0.9f;
    public float scaleSpeed = 5.5f;
    public Vector3 originalScale;
    public Vector3 targetScale;
    public float currentTime;
    public Coroutine? activeCoroutine;

    /// <summary>Where the tuning values come from; the registry's string tables unless handed in.</summary>
    public StringManager? Strings { get; set; }

    protected override void Awake()
    {
        originalScale = Transform.LocalScale;
        // Strings has to be set before Awake runs, because the tuning values are read only here.
        var strings = Strings ?? Managers.STRING;
        pressedScale = strings.GetBlackboardValue(PressedScaleId, 0.9f);
        scaleSpeed = strings.GetBlackboardValue(ScaleSpeedId, 5.5f);
        targetScale = originalScale * pressedScale;
    }

    public void OnPointerDown(PointerEventData e) => ScaleTo(targetScale);
    public void OnPointerUp(PointerEventData e) => ScaleTo(originalScale);
    public void OnPointerExit(PointerEventData e) => ScaleTo(originalScale);

    void ScaleTo(Vector3 target)
    {
        if (activeCoroutine is not null) StopCoroutine(activeCoroutine);
        activeCoroutine = StartCoroutine(ScaleRoutine(target));
    }

    IEnumerator ScaleRoutine(Vector3 target)
    {
        // Starting from the present scale lets a release halfway through a press turn back without
        // a jump.
        var start = Transform.LocalScale;
        currentTime = 0f;
        while (true)
        {
            if (currentTime >= 1f)
            {
                Transform.LocalScale = target;
                activeCoroutine = null;
                yield break;
            }
            currentTime += Time.UnscaledDeltaTime * scaleSpeed;
            float t = Mathf.Clamp01(currentTime);
            // Smoothstep, slow at both ends: t = 0.25 gives 0.0625 * 2.5, about 0.156. At speed
            // 5.5 the run lasts about 0.18 s.
            float s = t * t * (3f - 2f * t);
            Transform.LocalScale = start + (target - start) * s;
            yield return null;
        }
    }
}
