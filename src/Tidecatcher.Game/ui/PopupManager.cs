/*
 * Shows popup requests one after another over a shared backdrop. Create makes the layer, and Awake
 * registers it as the instance that the static ShowPopup hands requests to. Show either opens a
 * window or queues the request while currentPopup is set; closing a window opens the next one or
 * turns the backdrop off.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Modal popups, one at a time, over a dark backdrop; requests made while one is shown wait in
/// order. Lives on a full-screen object that survives scene loads.
/// </summary>
public class PopupManager : Component
{
    static readonly WorldSlot<PopupManager> instances = new();
    public static PopupManager? Instance
    {
        get => instances.Value;
        private set => instances.Value = value;
    }

    public Prefab popupPrefab = new("Popup", Popup.Build);
    public Image? backgroundImage;
    public readonly Queue<PopupDataWithCallback> popupQueue = new();
    public Popup? currentPopup;

    /// <summary>
    /// A destroyed manager still held in the slot counts as missing, so Create can make a new one.
    /// </summary>
    static bool IsLive(PopupManager? m) => m is { IsAlive: true };

    /// <summary>The popup layer on its own top canvas, made once; the live one when it exists.</summary>
    public static PopupManager Create()
    {
        if (IsLive(Instance)) return Instance!;
        using var _ = World.Current.BeginBuild();
        var canvas = UIFactory.CreateCanvas("PopupCanvas", sortingOrder: 100);
        var go = GameObject.CreateUI("PopupManager", canvas.Transform);
        return go.AddComponent<PopupManager>();
    }

    protected override void Awake()
    {
        // A second manager removes itself and leaves the registered one in place.
        if (IsLive(Instance) && !ReferenceEquals(Instance, this))
        {
            Objects.Destroy(GameObject);
            return;
        }
        Instance = this;
        Objects.DontDestroyOnLoad(GameObject);
        backgroundImage = GameObject.AddComponent<Image>();
        backgroundImage.Color = new Color(0f, 0f, 0f, 0.6f);
        GameObject.RectTransform.Stretch();
        // Only the image is switched off; the object stays active because the popups become its
        // children.
        backgroundImage.Enabled = false;
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the slot of the live manager.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public static void ShowPopup(Popup.PopupData data, Action<int, string?>? onClose)
    {
        // Without a live manager the request is dropped and its callback is not run.
        if (!IsLive(Instance)) return;
        Instance!.Show(data, onClose);
    }

    void Show(Popup.PopupData data, Action<int, string?>? onClose)
    {
        if (backgroundImage is not null) backgroundImage.Enabled = true;
        if (currentPopup is not null)
        {
            popupQueue.Enqueue(new PopupDataWithCallback(data, onClose));
            return;
        }
        var go = popupPrefab.Instantiate(parent: Transform);
        go.Transform.SetAsLastSibling();
        currentPopup = go.GetComponent<Popup>();
        if (currentPopup is null)
        {
            LOGGER.LogError("popup prefab has no Popup");
            Objects.Destroy(go);
            if (backgroundImage is not null && popupQueue.Count == 0) backgroundImage.Enabled = false;
            return;
        }
        currentPopup.Init(data, (result, input) =>
        {
            // Cleared before Show is called again, or the next request would be put back in the
            // queue.
            currentPopup = null;
            if (popupQueue.Count == 0)
            {
                if (backgroundImage is not null) backgroundImage.Enabled = false;
            }
            else
            {
                var next = popupQueue.Dequeue();
                Show(next.data, next.callback);
            }
            // Runs last, so popups it asks for line up behind those waiting: with B queued,
            // closing A opens B, and a C requested by A's callback waits for B.
            onClose?.Invoke(result, input);
        });
    }
}
