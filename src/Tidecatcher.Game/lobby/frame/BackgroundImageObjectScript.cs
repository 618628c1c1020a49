/*
 * Runs a coroutine that asks AnyWindowOpen once per frame and hands the answer to Apply, which
 * sets the alpha and the raycast flag of the Image found in Awake. Windows are registered from
 * outside and need not report opening or closing, as their state is polled. Enabling and disabling
 * the component starts and stops the coroutine, with isMonitoring guarding against a second one.
 */
using System.Collections;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The full-screen image behind the lobby's windows: it darkens the lobby and swallows taps while
/// any registered window is open, and is clear and lets taps through otherwise.
/// </summary>
public class BackgroundImageObjectScript : Component
{
    public readonly List<GameObject> inFrontObjects = new();
    public float activeAlpha = 0.5f;
    public float inactiveAlpha = 0f;
    public Image? backgroundImage;
    /// <summary>
    /// Taken once in Awake. Apply replaces its alpha, so just the red, green and blue set on the
    /// image beforehand carry through.
    /// </summary>
    public Color originalColor;
    public bool isMonitoring;

    Coroutine? watch;

    protected override void Awake()
    {
        backgroundImage = GetComponent<Image>();
        if (backgroundImage is null)
        {
            LOGGER.LogError("BackgroundImageObjectScript는 Image 컴포넌트가 있는 오브젝트에 추가되어야 합니다.");
            Enabled = false;
            return;
        }
        originalColor = backgroundImage.Color;
    }

    protected override void Start()
    {
        Apply(false);
        StartMonitoring();
    }

    protected override void OnEnable() => StartMonitoring();

    protected override void OnDisable() => StopMonitoring();

    public void AddObjectToList(GameObject? obj)
    {
        if (obj is null || inFrontObjects.Contains(obj)) return;
        inFrontObjects.Add(obj);
    }

    public void RemoveObjectFromList(GameObject? obj)
    {
        if (obj is not null) inFrontObjects.Remove(obj);
    }

    public void StartMonitoring()
    {
        // OnEnable and Start both call this; the flag turns the later call into a no-op.
        if (isMonitoring || backgroundImage is null || !IsActiveAndEnabled) return;
        isMonitoring = true;
        watch = StartCoroutine(Watch());
    }

    public void StopMonitoring()
    {
        if (!isMonitoring) return;
        isMonitoring = false;
        StopCoroutine(watch);
        watch = null;
    }

    /// <summary>True while a registered window is alive and shown.</summary>
    public bool AnyWindowOpen()
    {
        // A destroyed window may still be listed, so IsAlive is tested before its active state is
        // read.
        foreach (var obj in inFrontObjects)
            if (obj.IsAlive && obj.ActiveInHierarchy) return true;
        return false;
    }

    IEnumerator Watch()
    {
        while (true)
        {
            Apply(AnyWindowOpen());
            yield return null;
        }
    }

    void Apply(bool shown)
    {
        if (backgroundImage is null) return;
        backgroundImage.Color = originalColor.WithAlpha(shown ? activeAlpha : inactiveAlpha);
        backgroundImage.RaycastTarget = shown;
    }
}
