using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The lobby's tab bar and the horizontal view over its pages: a tab moves the view to its page at
/// once, swaps the lobby background and refreshes the page it enters. Lives on the view's object.
/// </summary>
public class LobbyTabManager : Component
{
    public const int SIZE = 5;
    public const int ShopTab = 0, TreasureTab = 1, StageMapTab = 2, WikiTab = 3, InertTab = 4;
    public const string TabSound = "Sounds/SFX/funnyjump01";
    public const string BackgroundPathFormat = "Textures/Lobby/back_{0}";
    public const int ShopTouchCode = 1, TreasureTouchCode = 2, WikiTouchCode = 3;
    public const float SelectedPictureY = -23f;
    public static readonly Vector3 SelectedPictureScale = new(1.6f, 1.6f, 1f);
    const float SettleTime = 0.1f;

    public Scrollbar? scrollbar;
    public Transform? contentTr;
    public RectTransform[] BtnRect = new RectTransform[SIZE];
    public RectTransform[] BtnImageRect = new RectTransform[SIZE];
    /// <summary>The bar's top edge above each tab; the raised tab's translucent halo would show it through.</summary>
    public GameObject?[] edgeSegments = new GameObject?[SIZE];
    public readonly float[] pos = new float[SIZE];
    public float distance = 0.25f;
    public float targetPos;
    public int targetIndex;
    public Image? backgroundImage;
    public GameObject? moreappButtonObject;

    ScrollRect? view;
    readonly Action<float> onScrollbar;

    public LobbyTabManager() => onScrollbar = v =>
    {
        if (view is not null) view.HorizontalNormalizedPosition = v;
    };

    protected override void Start()
    {
        for (int i = 0; i < SIZE; i++) pos[i] = distance * i;
        view = GetComponent<ScrollRect>();
        if (view is not null) scrollbar?.OnValueChanged.AddListener(onScrollbar);
        TabClick(StageMapTab);
    }

    protected override void OnDestroy() => scrollbar?.OnValueChanged.RemoveListener(onScrollbar);

    public void TabClick(int n)
    {
        // The fifth tab has no page; anything outside the bar is no tab at all.
        if (n == InertTab || n < 0 || n >= SIZE) return;

        moreappButtonObject?.SetActive(n == StageMapTab);
        Managers.SOUND.Play(Resources.Load<AudioClip>(TabSound), ENUM.SOUND.SFX, 1f);
        targetIndex = n;
        targetPos = pos[n];
        if (scrollbar is not null) scrollbar.Value = targetPos;
        if (view is not null) view.HorizontalNormalizedPosition = targetPos;

        string path = string.Format(CultureInfo.InvariantCulture, BackgroundPathFormat, n);
        if (Resources.Load<Sprite>(path) is { } back)
        {
            if (backgroundImage is not null) backgroundImage.Sprite = back;
        }
        else Debug.LogWarning("이미지 못찾음 - " + path);

        EnterPage(n);
    }

    // A page is the area the frame gives it; the page's own component sits on the object built in it.
    void EnterPage(int n)
    {
        var page = Page(n);
        var game = Managers.GAME;
        switch (n)
        {
            case ShopTab when page?.GetComponentInChildren<NewShopPanel>() is not null:
                game.AddTouchLogList(ShopTouchCode);
                break;
            case TreasureTab when page?.GetComponentInChildren<NewTreasurePanel>() is { } treasures:
                game.AddTouchLogList(TreasureTouchCode);
                treasures.RefreshTreasureSlots();
                break;
            case WikiTab when page?.GetComponentInChildren<NewWikiPanel>() is { } wiki:
                game.AddTouchLogList(WikiTouchCode);
                wiki.RefreshPanel();
                break;
        }
    }

    GameObject? Page(int n) => contentTr is not null && n < contentTr.ChildCount ? contentTr.GetChild(n).GameObject : null;

    protected override void Update()
    {
        if (Time.Elapsed < SettleTime) return;
        for (int i = 0; i < SIZE; i++)
        {
            var button = BtnRect[i];
            var picture = BtnImageRect[i];
            if (button is null || picture is null) continue;
            bool selected = i == targetIndex;
            var at = button.AnchoredPosition;
            picture.AnchoredPosition = selected ? new Vector2(at.X, SelectedPictureY) : at;
            picture.LocalScale = selected ? SelectedPictureScale : Vector3.One;
            if (button.GameObject.GetComponent<Button>() is { } b) b.Interactable = !selected;
            if (picture.ChildCount > 0) picture.GetChild(0).GameObject.SetActive(selected);
            if (edgeSegments[i] is { } edge && edge.ActiveSelf == selected) edge.SetActive(!selected);
        }
    }
}
