namespace Tidecatcher.Game;

/// <summary>
/// The stack of open closeable panels, top = most recently opened. While it holds a panel, the
/// full-screen catcher is shown so a tap outside closes the top one.
/// </summary>
public class UIManager
{
    readonly List<ICloseableUI> _uiStack = new();

    public OutsideClickListener? OutsideClickListener { get; set; }

    public int Count => _uiStack.Count;
    public ICloseableUI? Top => _uiStack.Count > 0 ? _uiStack[^1] : null;
    public bool Contains(ICloseableUI ui) => _uiStack.Contains(ui);

    /// <summary>The panels from the bottom of the stack to its top.</summary>
    public IReadOnlyList<ICloseableUI> Panels => _uiStack;

    public void RegisterUI(ICloseableUI ui)
    {
        if (_uiStack.Contains(ui)) return;
        _uiStack.Add(ui);
        if (_uiStack.Count == 1) Catcher?.Show();
    }

    public void UnregisterUI(ICloseableUI ui)
    {
        if (!_uiStack.Remove(ui)) return;
        if (_uiStack.Count == 0) Catcher?.Hide();
    }

    public void CloseTopUI()
    {
        if (_uiStack.Count == 0) return;
        var top = Pop();
        top.CloseUI();
        if (_uiStack.Count == 0) Catcher?.Hide();
    }

    public void CloseAllUIs()
    {
        while (_uiStack.Count > 0) Pop().CloseUI();
        Catcher?.Hide();
    }

    /// <summary>Forgets every panel without closing any; the registry does this at each scene load.</summary>
    public void Clear() => _uiStack.Clear();

    ICloseableUI Pop()
    {
        var top = _uiStack[^1];
        _uiStack.RemoveAt(_uiStack.Count - 1);
        return top;
    }

    // A catcher from an unloaded scene is gone; treat it as unset.
    OutsideClickListener? Catcher => OutsideClickListener is { IsAlive: true } c ? c : null;
}
