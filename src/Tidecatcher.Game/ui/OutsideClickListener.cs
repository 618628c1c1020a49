using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A full-screen catcher under the open panels: a tap that lands on it (not on a panel drawn
/// above it) closes the top panel of the stack.
/// </summary>
public class OutsideClickListener : Component, IPointerClickHandler
{
    protected override void Awake()
    {
        var rt = GameObject.RectTransform;
        rt.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        // The catcher needs something that takes the pointer; an invisible image when none was given.
        if (GetComponent<Graphic>() is null) GameObject.AddComponent<Image>().Color = Color.Clear;
        GameObject.SetActive(false);
        Managers.UI.OutsideClickListener = this;
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);

    public void OnPointerClick(PointerEventData e)
    {
        if (!ReferenceEquals(e.PointerEnter, GameObject)) return;
        Managers.UI.CloseTopUI();
        Hide();
    }
}
