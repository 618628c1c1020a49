namespace Tidecatcher.Engine;

/// <summary>
/// A list of listeners a widget calls back. A listener that throws is logged and the rest still run,
/// so one faulty screen handler cannot swallow a click for the others.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A list of listeners that receive a value.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
