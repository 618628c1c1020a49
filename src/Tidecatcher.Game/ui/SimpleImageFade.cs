/*
 * Awake builds an image stretched under the canvas it finds, and FadeInit starts the Fade
 * coroutine, which moves that image's alpha between 0 and 1. isFading blocks a second fade until
 * the first ends or this component is disabled. The image keeps its last alpha, so a finished
 * fade-in goes on covering the screen.
 */
using System.Collections;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A full-screen colour overlay under the first canvas that fades in (covering the screen) or out
/// (uncovering it) on the game clock and reports when done.
/// </summary>
public class SimpleImageFade : Component
{
    public Image? FadeImage;
    public float fadeDuration = 1f;
    public bool isFading;
    public Color color = new(1f, 1f, 1f, 1f);

    protected override void Awake()
    {
        var canvas = Objects.FindObjectOfType<Canvas>();
        if (canvas is null) LOGGER.LogError("SimpleImageFade: no canvas for the fade image");
        var go = GameObject.CreateUI("FadeImage", canvas?.Transform);
        FadeImage = go.AddComponent<Image>();
        FadeImage.RaycastTarget = false;
        go.RectTransform.Stretch();
        FadeImage.Color = color;
    }

    public void SetColor(Color value)
    {
        color = value;
        if (FadeImage is not null) FadeImage.Color = value;
    }

    public void SetFadeDuration(float duration) => fadeDuration = duration;

    public void SetObjectOnOff(bool isOff)
    {
        if (isOff) FadeImage?.GameObject.SetActive(false);
    }

    /// <summary>
    /// A request made during a fade is dropped and its onComplete is not called.
    /// </summary>
    public void FadeInit(bool doFadeIn, Action? onComplete)
    {
        if (isFading || FadeImage is null) return;
        if (!FadeImage.GameObject.ActiveSelf) FadeImage.GameObject.SetActive(true);
        StartCoroutine(Fade(doFadeIn, onComplete));
    }

    IEnumerator Fade(bool doFadeIn, Action? onComplete)
    {
        isFading = true;
        var image = FadeImage!;
        float from = doFadeIn ? 0f : 1f, to = doFadeIn ? 1f : 0f;
        float e = 0f;
        // With a duration of 1, a quarter second in gives alpha 0.25 fading in and 0.75 fading
        // out; a duration of 0 skips the loop and goes straight to the end value.
        while (e < fadeDuration)
        {
            image.Color = image.Color.WithAlpha(Mathf.Lerp(from, to, e / fadeDuration));
            yield return null;
            e += Time.DeltaTime;
        }
        image.Color = image.Color.WithAlpha(to);
        // Cleared before the callback, so onComplete can start the next fade.
        isFading = false;
        onComplete?.Invoke();
    }

    protected override void OnDisable() => isFading = false;
}
