namespace Tidecatcher.Engine;

/// <summary>
/// An ordered list that tolerates removal while it is being walked: removed slots become holes
/// that are squeezed out between frames, so no per-frame garbage is made.
/// </summary>
internal sealed class ComponentList
{
    Component?[] items = new Component?[64];
    int count, holes;
    readonly bool late;

    public ComponentList(bool late) => this.late = late;

    public int Count => count;
    public Component? this[int i] => items[i];

    public void Add(Component c)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        SetSlot(c, count);
        count++;
    }

    public void Remove(Component c)
    {
        int slot = late ? c.lateSlot : c.updateSlot;
        if (slot < 0) return;
        items[slot] = null;
        SetSlot(c, -1);
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            SetSlot(c, w);
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    void SetSlot(Component c, int slot)
    {
        if (late) c.lateSlot = slot;
        else c.updateSlot = slot;
    }
}
