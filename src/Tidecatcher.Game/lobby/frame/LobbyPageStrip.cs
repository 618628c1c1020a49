using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Lays the lobby's pages side by side, each exactly one view wide, with room for every tab
/// position; after a window resize it puts the view back on the chosen tab's page.
/// </summary>
public class LobbyPageStrip : Component
{
    ScrollRect? view;
    LobbyTabManager? tabs;
    Vector2 laidOut = new(-1f, -1f);

    protected override void Awake()
    {
        view = GetComponent<ScrollRect>();
        tabs = GetComponent<LobbyTabManager>();
        Layout();
    }

    protected override void LateUpdate() => Layout();

    void Layout()
    {
        if (view?.Content is not { } content) return;
        var size = view.Viewport.CanvasRect.Size;
        if (size == laidOut || size.X <= 0f) return;
        laidOut = size;

        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(size.X * LobbyTabManager.SIZE, 0f);
        for (int i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i) is not RectTransform page) continue;
            page.AnchorMin = new Vector2(0f, 0f);
            page.AnchorMax = new Vector2(0f, 1f);
            page.Pivot = new Vector2(0f, 0.5f);
            page.SizeDelta = new Vector2(size.X, 0f);
            page.AnchoredPosition = new Vector2(size.X * i, 0f);
        }
        if (tabs is not null) view.HorizontalNormalizedPosition = tabs.targetPos;
    }
}
