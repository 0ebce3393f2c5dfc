namespace Seekwood.Engine;

/// <summary>A listener list for widget events (a button's click): listeners run in the order they were added.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action a_listener) { if (a_listener != null) _listeners.Add(a_listener); }
    public void RemoveListener(Action a_listener) => _listeners.Remove(a_listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); } catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A listener list for widget events with a value (a slider's new value).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a_listener) { if (a_listener != null) _listeners.Add(a_listener); }
    public void RemoveListener(Action<T> a_listener) => _listeners.Remove(a_listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke(T a_value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(a_value); } catch (Exception e) { Log.Exception(e); }
        }
    }
}
