using R3;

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
