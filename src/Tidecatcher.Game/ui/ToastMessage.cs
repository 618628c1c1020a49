/*
 * Create builds the canvas, background and label; Awake puts the toast in the shared instance
 * slot, keeps it across scene loads and hides it. ShowMessage hands its text to EnqueueMessage,
 * which queues it, shows the object and starts DisplayMessages unless that is already running. The
 * one routine drains the queue and hides the object when nothing is left. ShowMessage only warns
 * when there is no live toast, so one must exist before the call.
 */
using System.Collections;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Short messages that fade in, stay and fade out, one after another. All timing is real time, so
/// toasts keep their pace while the game is paused. A message already shown or waiting is not
/// queued again.
/// </summary>
public class ToastMessage : Component
{
    static readonly WorldSlot<ToastMessage> instances = new();
    public static ToastMessage? instance
    {
        get => instances.Value;
        set => instances.Value = value;
    }

    public Text? text;
    public Image? backgroundImage;
    public readonly Queue<string> messageQueue = new();
    public bool isDisplaying;
    public string currentlyDisplayingMessage = "";
    public float fadeInDuration = 0.5f;
    public float displayDuration = 2f;
    public float fadeOutDuration = 0.5f;

    const float GapBetweenToasts = 0.3f;

    /// <summary>
    /// A reference can outlive its destroyed component, so a non-null toast is not enough.
    /// </summary>
    static bool IsLive(ToastMessage? t) => t is { IsAlive: true };

    /// <summary>The toast on its own top canvas, made once; the live one when it exists.</summary>
    public static ToastMessage Create()
    {
        if (IsLive(instance)) return instance!;
        using var _ = World.Current.BeginBuild();
        var canvas = UIFactory.CreateCanvas("ToastCanvas", sortingOrder: 110);
        var go = GameObject.CreateUI("ToastMessage", canvas.Transform);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -180f), new Vector2(760f, 96f));
        var bg = go.AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.1f, 0.16f, 0.85f);
        bg.CornerRadius = 48f;
        bg.RaycastTarget = false; // a toast never blocks a tap
        var label = UIFactory.CreateText(go.Transform, "Text", "", 30f, Color.White);
        label.RectTransform.SizeDelta = new Vector2(-48f, 0f);
        var toast = go.AddComponent<ToastMessage>();
        toast.text = label;
        toast.backgroundImage = bg;
        return toast;
    }

    protected override void Awake()
    {
        // A second toast destroys itself and leaves the slot to the first.
        if (IsLive(instance) && !ReferenceEquals(instance, this))
        {
            Objects.Destroy(GameObject);
            return;
        }
        instance = this;
        Objects.DontDestroyOnLoad(Transform.Root.GameObject);
        if (text is not null) text.Color = text.Color.WithAlpha(0f);
        if (backgroundImage is not null) backgroundImage.Color = backgroundImage.Color.WithAlpha(0f);
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake must not empty the slot the live toast holds.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // Hiding the toast ends its routine; the next message must be able to start a new one.
    protected override void OnDisable() => isDisplaying = false;

    public static void ShowMessage(string message)
    {
        if (!IsLive(instance))
        {
            Debug.LogWarning("Toast Message instance not found!");
            return;
        }
        instance!.EnqueueMessage(message);
    }

    public void EnqueueMessage(string message)
    {
        // isDisplaying is tested too because a toast hidden midway leaves its text in
        // currentlyDisplayingMessage, and that message must be able to show again.
        if (isDisplaying && message == currentlyDisplayingMessage) return;
        if (messageQueue.Contains(message)) return;
        messageQueue.Enqueue(message);
        // Shown before the routine starts, because hiding the object ends its routine.
        GameObject.SetActive(true);
        if (!isDisplaying) StartCoroutine(DisplayMessages());
    }

    IEnumerator DisplayMessages()
    {
        isDisplaying = true;
        // The count is read again after each gap, so messages queued meanwhile join this run. At
        // the default durations each message takes about 3.3 seconds (0.5 + 2 + 0.5 + 0.3).
        while (messageQueue.Count > 0)
        {
            var message = messageQueue.Dequeue();
            currentlyDisplayingMessage = message;
            if (text is not null) text.Value = message;
            // The background starts from its present alpha, which is above 0 if the last toast was
            // cut short: from 0.4, halfway through the fade it is 0.4 + 0.5 * 0.6 = 0.7.
            float a0 = backgroundImage?.Color.A ?? 0f;

            float e = 0f;
            while (e < fadeInDuration)
            {
                float t = e / fadeInDuration;
                SetAlphas(t, a0 + t * (1f - a0));
                yield return null;
                e += Time.UnscaledDeltaTime;
            }
            SetAlphas(1f, 1f);

            yield return new WaitForSecondsRealtime(displayDuration);

            e = 0f;
            while (e < fadeOutDuration)
            {
                float t = 1f - e / fadeOutDuration;
                SetAlphas(t, t);
                yield return null;
                e += Time.UnscaledDeltaTime;
            }
            SetAlphas(0f, 0f);
            // Emptied before the gap, so the same text can be queued again from here on.
            currentlyDisplayingMessage = "";

            yield return new WaitForSecondsRealtime(GapBetweenToasts);
        }
        isDisplaying = false;
        GameObject.SetActive(false);
    }

    void SetAlphas(float textAlpha, float backgroundAlpha)
    {
        if (text is not null) text.Color = text.Color.WithAlpha(Mathf.Clamp01(textAlpha));
        if (backgroundImage is not null) backgroundImage.Color = backgroundImage.Color.WithAlpha(Mathf.Clamp01(backgroundAlpha));
    }
}
