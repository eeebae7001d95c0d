namespace Kestavon.Save;

/// <summary>Observables of a record that are made when first asked for, so that a record nobody watches yet (a
/// new player object, a loaded one no screen has looked at) costs none of them. A value whose observable may not
/// exist yet is kept plain beside its slot (<see cref="Get"/>, <see cref="Set"/>) and seeds the observable when it
/// is made. A save holds thousands of records whose values no screen watches.</summary>
internal static class LazyObservable
{
    /// <summary>The observable in <paramref name="slot"/>, made with <paramref name="initial"/> at the first ask;
    /// two threads asking at once get the same one.</summary>
    public static ReactiveProperty<T> Of<T>(ref ReactiveProperty<T>? slot, T initial) =>
        Volatile.Read(ref slot) ?? Interlocked.CompareExchange(ref slot, new ReactiveProperty<T>(initial), null) ?? slot;

    /// <summary>The value of an observable kept beside its plain value: the observable's once it is made, else the
    /// plain one (what <see cref="Of"/> makes it with).</summary>
    public static T Get<T>(ReactiveProperty<T>? made, T plain) => made != null ? made.Value : plain;

    /// <summary>Sets a plain value and the observable made of it, if there is one.</summary>
    public static void Set<T>(ReactiveProperty<T>? made, ref T plain, T value)
    {
        plain = value;
        if (made != null) made.Value = value;
    }

    /// <summary>The pair in <paramref name="slot"/>, made at the first ask; two threads asking at once get the same one.</summary>
    public static ObservablePair<T1, T2> Pair<T1, T2>(ref ObservablePair<T1, T2>? slot) =>
        Volatile.Read(ref slot) ?? Interlocked.CompareExchange(ref slot, new ObservablePair<T1, T2>(), null) ?? slot;
}

/// <summary>The two observables of a record that has two values screens may watch, in one slot of the record: made
/// at the first ask of either, each observable at its own first ask. A list of records no screen watches costs one
/// empty slot each.</summary>
internal sealed class ObservablePair<T1, T2>
{
    public ReactiveProperty<T1>? First;
    public ReactiveProperty<T2>? Second;
}

/// <summary>A value of a single record that screens may watch: kept plain, with its observable made at the first
/// ask from the value held; once made, the observable takes every set (and tells its subscribers). Held in a field
/// of its record (never copied), so a load sets the value without making the observable.</summary>
internal struct LazyValue<T>
{
    private T _plain;
    private ReactiveProperty<T>? _made;

    public LazyValue(T initial)
    {
        _plain = initial;
        _made = null;
    }

    /// <summary>The observable, made at the first ask; two threads asking at once get the same one.</summary>
    public ReactiveProperty<T> Observable => LazyObservable.Of(ref _made, _plain);

    /// <summary>The value, read and set without making the observable.</summary>
    public T Value
    {
        readonly get => LazyObservable.Get(_made, _plain);
        set => LazyObservable.Set(Volatile.Read(ref _made), ref _plain, value);
    }
}

