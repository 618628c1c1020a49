/*
 * Tests the stack of closeable panels in UIManager and the outside-click catcher that closes the
 * top one. Fake panels write their name to a shared list when CloseUI is called, so the list shows
 * both which panels were closed and in what order. Scene must run after a GameWorld exists, since
 * it builds its canvas there.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class CloseableStackTests
{
    /// <summary>
    /// Does not unregister itself in CloseUI, so the removals seen in these tests come from the
    /// manager.
    /// </summary>
    sealed class Panel(string name, List<string> closed) : ICloseableUI
    {
        public void CloseUI() => closed.Add(name);
        public override string ToString() => name;
    }

    /// <summary>A canvas with the catcher under a 300×300 panel at the screen centre.</summary>
    static (UIManager ui, OutsideClickListener catcher, Image panelImage) Scene()
    {
        var canvas = UIFactory.CreateCanvas();
        var catcher = GameObject.CreateUI("Catcher", canvas.Transform).AddComponent<OutsideClickListener>();
        var panel = UIFactory.CreateImage(canvas.Transform, "Panel", new Vector2(300, 300), Color.White);
        return (Managers.UI, catcher, panel);
    }

    [Fact]
    public void The_stack_keeps_its_order_and_the_catcher_shows_exactly_while_it_holds_a_panel()
    {
        using var g = new GameWorld();
        var (ui, catcher, _) = Scene();
        var closed = new List<string>();
        Panel a = new("a", closed), b = new("b", closed), c = new("c", closed);
        Assert.Same(catcher, ui.OutsideClickListener);
        Assert.False(catcher.GameObject.ActiveSelf);

        ui.RegisterUI(a);
        Assert.True(catcher.GameObject.ActiveSelf);
        ui.RegisterUI(b);
        ui.RegisterUI(c);
        // Registering again neither duplicates a nor moves it to the top, so c is still the one
        // closed first below.
        ui.RegisterUI(a); // already open
        ui.UnregisterUI(b);
        // Removing a panel that was never registered changes nothing.
        ui.UnregisterUI(new Panel("never opened", closed));
        Assert.Equal([a, c], ui.Panels);

        ui.CloseTopUI();
        Assert.Equal(["c"], closed);
        Assert.True(catcher.GameObject.ActiveSelf);
        ui.CloseTopUI();
        // The stack is empty by now, so this extra call must close nothing and not throw.
        ui.CloseTopUI();
        Assert.Equal(["c", "a"], closed);
        Assert.False(catcher.GameObject.ActiveSelf);

        ui.RegisterUI(a);
        ui.RegisterUI(b);
        ui.CloseAllUIs();
        // Closing all goes from the top down: b, registered last, comes before a.
        Assert.Equal(["c", "a", "b", "a"], closed);
        Assert.False(catcher.GameObject.ActiveSelf);

        ui.RegisterUI(c);
        ui.Clear();
        Assert.Equal(0, ui.Count);
        Assert.Equal(["c", "a", "b", "a"], closed); // cleared, not closed
    }

    [Fact]
    public void A_tap_on_the_catcher_closes_the_top_panel_but_a_tap_on_a_panel_above_it_does_not()
    {
        using var g = new GameWorld();
        var (ui, catcher, panelImage) = Scene();
        // The panel sits inside the catcher, so its taps reach the catcher's handler too.
        panelImage.Transform.SetParent(catcher.Transform, worldPositionStays: false);
        var closed = new List<string>();
        ui.RegisterUI(new Panel("below", closed));
        ui.RegisterUI(new Panel("top", closed));
        g.World.Step(Pointer.Dt);

        Pointer.Click(g.World, panelImage);
        Assert.Empty(closed);

        // This point lies away from the centred panel, so the catcher itself is hit.
        Pointer.Click(g.World, new Vector2(40, 40));
        Assert.Equal(["top"], closed);
        // A tap leaves the catcher inactive although one panel is still registered, whereas a
        // direct CloseTopUI in the test above leaves it active in that situation.
        Assert.False(catcher.GameObject.ActiveSelf);
        Assert.Equal(1, ui.Count);
    }
}
