/*
 * Keeps listeners in an array that each add or remove replaces instead of editing, so a running
 * Invoke can finish walking the array it started with. Both classes follow the same steps; the
 * generic one also hands a value to its listeners.
 */
namespace Kestavon.Engine;

/// <summary>A list of listeners invoked in order. Invoking allocates nothing; listeners added or removed while
/// it runs take effect from the next invoke.</summary>
public class UIEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        if (listener == null) return;
        var a = new Action[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    public void RemoveListener(Action listener)
    {
        // Delegates are equal when target and method match, and only the first match goes, so a
        // listener added twice needs two removals.
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var a = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, a, 0, i);
        // Closes the gap: removing index 1 of 4 moves 4 - 1 - 1 = 2 elements down from index 2.
        Array.Copy(_listeners, i + 1, a, i, _listeners.Length - i - 1);
        _listeners = a;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error($"UI event listener failed: {Log.Describe(e)}"); }
        }
    }
}

/// <summary>A list of listeners of one argument.</summary>
public class UIEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        // Null is dropped here, so Invoke needs no null check.
        if (listener == null) return;
        var a = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var a = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, a, 0, i);
        Array.Copy(_listeners, i + 1, a, i, _listeners.Length - i - 1);
        _listeners = a;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        // The local keeps the loop on one array even if a listener replaces the field midway.
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            // Caught per listener, so one that throws doesn't stop those after it.
            try { list[i](value); }
            catch (Exception e) { Log.Error($"UI event listener failed: {Log.Describe(e)}"); }
        }
    }
}
