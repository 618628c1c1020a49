/*
 * Holds the data, behaviour and construction of a popup window. Build makes the object tree and
 * wires the fields, Init fills in the texts and button handlers for one request, and a press ends
 * in Close, which reports the result and destroys the window. A window therefore serves a single
 * request. PopupDataWithCallback pairs a request with its callback while it has to wait.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>One popup window: a message, one or two buttons and an optional text field.</summary>
public class Popup : Component
{
    public class PopupData
    {
        public string message;
        public string button1Text;
        /// <summary>Null or empty for a single-button popup.</summary>
        public string? button2Text;
        public bool requiresInput;

        public PopupData(string message, string button1Text, string? button2Text, bool requiresInput)
        {
            this.message = message;
            this.button1Text = button1Text;
            this.button2Text = button2Text;
            this.requiresInput = requiresInput;
        }
    }

    public Text? messageText;
    public InputField? inputField;
    public Button? button1;
    public Button? button2;
    public Text? button1Text;
    public Text? button2Text;
    /// <summary>
    /// Receives 1 and the field's text for the first button, or 0 and null for the second.
    /// </summary>
    public Action<int, string?>? onClose;
    public Vector2 originalButton1Position;
    public RectTransform? button1RectTransform;

    bool layoutTaken, closed;

    protected override void Awake() => TakeLayout();

    // Also from Init: a window made inside an open build scope is initialised before it wakes.
    void TakeLayout()
    {
        // Records the position only once, before Init can centre the button; a later reading could
        // take the centred place for the original. Without button1 nothing is marked as taken, so
        // a later call tries again.
        if (layoutTaken || button1 is null) return;
        button1RectTransform = button1.GameObject.RectTransform;
        originalButton1Position = button1RectTransform.AnchoredPosition;
        layoutTaken = true;
    }

    public void Init(PopupData data, Action<int, string?>? callback)
    {
        TakeLayout();
        onClose = callback;
        if (messageText is not null) messageText.Value = data.message;

        if (button1 is not null)
        {
            button1.GameObject.SetActive(true);
            if (button1Text is not null) button1Text.Value = data.button1Text;
            // Clearing first keeps a repeated Init from stacking handlers that still belong to the
            // earlier request.
            button1.OnClick.RemoveAllListeners();
            // The text is read at the moment of the press, so it holds what the player typed;
            // without a field the result is an empty string, not null.
            button1.OnClick.AddListener(() => Close(1, inputField?.Text ?? ""));
        }

        bool single = string.IsNullOrEmpty(data.button2Text);
        if (button2 is not null)
        {
            button2.GameObject.SetActive(!single);
            button2.OnClick.RemoveAllListeners();
            if (!single)
            {
                if (button2Text is not null) button2Text.Value = data.button2Text!;
                button2.OnClick.AddListener(() => Close(0, null));
            }
        }
        // A lone button moves to the middle and keeps its height: from the built place (-130, 36)
        // it goes to (0, 36). With two buttons the recorded position is put back.
        if (button1RectTransform is not null)
        {
            button1RectTransform.AnchoredPosition = single
                ? new Vector2(0f, originalButton1Position.Y)
                : originalButton1Position;
        }

        inputField?.GameObject.SetActive(data.requiresInput);
    }

    public void Close(int result, string? input)
    {
        // The window is destroyed at the end of the frame; a second press before then must not
        // run the callback (and so move the popup queue on) twice.
        if (closed) return;
        // Set before the callback runs, so a Close made from inside the callback returns at once.
        // The finally below destroys the window even when the callback throws.
        closed = true;
        try { onClose?.Invoke(result, input); }
        finally { Objects.Destroy(GameObject); }
    }

    /// <summary>The window as built by code: message, text field and two buttons on a rounded panel.</summary>
    public static GameObject Build()
    {
        // The scope stays open until the method returns, so the fields assigned at the end are in
        // place before Awake looks for button1.
        using var _ = World.Current.BeginBuild();
        var go = GameObject.CreateUI("Popup");
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 380f));
        var panel = go.AddComponent<Image>();
        panel.Color = new Color(0.99f, 0.97f, 0.92f);
        panel.CornerRadius = 28f;

        var message = UIFactory.CreateText(go.Transform, "Message", "", 30f, UIFactory.DarkText);
        message.RectTransform.AnchorMin = new Vector2(0f, 0.45f);
        message.RectTransform.AnchorMax = new Vector2(1f, 1f);
        message.RectTransform.SizeDelta = new Vector2(-64f, -48f);
        message.RectTransform.AnchoredPosition = new Vector2(0f, -8f);

        var input = UIFactory.CreateInputField(go.Transform, "InputField", new Vector2(520f, 64f));
        input.GameObject.RectTransform.AnchoredPosition = new Vector2(0f, -30f);

        var b1 = UIFactory.CreateButton(go.Transform, "Button1", "", new Vector2(220f, 76f));
        // Centres at -130 and 130 with widths of 220 leave a gap of 40 between the two buttons.
        b1.GameObject.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-130f, 36f), new Vector2(220f, 76f), new Vector2(0.5f, 0f));
        var b2 = UIFactory.CreateButton(go.Transform, "Button2", "", new Vector2(220f, 76f), new Color(0.78f, 0.84f, 0.9f));
        b2.GameObject.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(130f, 36f), new Vector2(220f, 76f), new Vector2(0.5f, 0f));

        var popup = go.AddComponent<Popup>();
        popup.messageText = message;
        popup.inputField = input;
        popup.button1 = b1;
        popup.button2 = b2;
        popup.button1Text = b1.GetComponentInChildren<Text>();
        popup.button2Text = b2.GetComponentInChildren<Text>();
        b1.GameObject.AddComponent<CommonButtonSoundPlay>();
        b2.GameObject.AddComponent<CommonButtonSoundPlay>();
        return go;
    }
}

/// <summary>A popup request waiting in the queue.</summary>
public class PopupDataWithCallback
{
    public Popup.PopupData data;
    public Action<int, string?>? callback;

    public PopupDataWithCallback(Popup.PopupData data, Action<int, string?>? callback)
    {
        this.data = data;
        this.callback = callback;
    }
}
