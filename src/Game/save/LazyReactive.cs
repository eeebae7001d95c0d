namespace Kestavon.Save;

/// <summary>An observable value of a record that is made when first asked for. A save holds thousands of records
/// whose values no screen watches: until one does, the value is kept plain, and a load or a save reads and writes
/// it without making the observable. Kept as a field of its record (never copied).</summary>
public struct LazyReactive<T>
{
    private ReactiveProperty<T>? _property;
    private T _value;

    public LazyReactive(T value) { _value = value; _property = null; }

    /// <summary>The observable, made at the first ask with the value held so far.</summary>
    public ReactiveProperty<T> Property => _property ??= new ReactiveProperty<T>(_value);

    /// <summary>The current value; once the observable exists, setting it tells its subscribers.</summary>
    public T Value
    {
        readonly get => _property != null ? _property.Value : _value;
        set
        {
            if (_property != null) _property.Value = value;
            else _value = value;
        }
    }
}

/// <summary>Observables of a record that are made when first asked for, so that a record nobody watches yet (a
/// new player object, the scratch record a load checks a file with) costs none of them.</summary>
internal static class LazyObservable
{
    /// <summary>The observable in <paramref name="slot"/>, made with <paramref name="initial"/> at the first ask;
    /// two threads asking at once get the same one.</summary>
    public static ReactiveProperty<T> Of<T>(ref ReactiveProperty<T>? slot, T initial) =>
        Volatile.Read(ref slot) ?? Interlocked.CompareExchange(ref slot, new ReactiveProperty<T>(initial), null) ?? slot;
}
