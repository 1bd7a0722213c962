namespace Velmor.Platform;

/// <summary>
/// A value each engine keeps for itself: a hub, a notification list or a setting that the game reaches
/// by a static name. The name resolves to <see cref="Engine.Current"/>, the engine running on this
/// thread, so two scenes side by side (on two threads, or one after the other) never see each other's,
/// and a new engine starts from the initial value: nothing is ever reset by hand.
/// <para>
/// Declare one as a <c>static readonly</c> field and forward a static property to <see cref="Value"/>;
/// <c>+=</c> and <c>-=</c> work on a delegate-typed property as they did on a field. A handler that is a
/// method of a component (or a lambda that captures only the component) leaves every notification of
/// its engine when the component is destroyed.
/// </para>
/// </summary>
public sealed class SceneLocal<T>
{
    private readonly Func<T>? _initial;

    /// <summary>Starts as <c>default</c> in every engine.</summary>
    public SceneLocal()
    {
    }

    /// <summary>Starts as a fresh <paramref name="initial"/>() in every engine (made at its first use there).</summary>
    public SceneLocal(Func<T> initial) => _initial = initial;

    /// <summary>
    /// The current engine's value. Read on a thread without an engine it is the initial value;
    /// written there it throws, since the value would belong to no scene.
    /// </summary>
    public T Value
    {
        get => Engine.Current is { } engine ? engine.SceneLocals.Get(this) : Initial();
        set => (Engine.Current ?? throw new InvalidOperationException("no engine runs on this thread to keep " + typeof(T).Name)).SceneLocals.Set(this, value);
    }

    internal T Initial() => _initial is null ? default! : _initial();
}

/// <summary>One engine's <see cref="SceneLocal{T}"/> values, keyed by the declaration.</summary>
internal sealed class SceneLocalStore
{
    private readonly Dictionary<object, object?> _values = new(ReferenceEqualityComparer.Instance);

    public T Get<T>(SceneLocal<T> key)
    {
        if (_values.TryGetValue(key, out var value))
        {
            return (T)value!;
        }

        var initial = key.Initial();
        _values[key] = initial;
        return initial;
    }

    public void Set<T>(SceneLocal<T> key, T value) => _values[key] = value;

    /// <summary>Takes every handler of a destroyed component out of the delegates kept here.</summary>
    public void Unsubscribe(HashSet<Component> destroyed)
    {
        List<(object Key, Delegate? Remaining)>? changes = null;
        foreach (var (key, value) in _values)
        {
            if (value is not Delegate list || !HasTargetIn(list, destroyed))
            {
                continue;
            }

            Delegate? rest = null;
            foreach (var handler in Delegate.EnumerateInvocationList(list))
            {
                if (handler.Target is not Component c || !destroyed.Contains(c))
                {
                    rest = Delegate.Combine(rest, handler);
                }
            }

            (changes ??= []).Add((key, rest));
        }

        foreach (var (key, remaining) in changes ?? [])
        {
            _values[key] = remaining;
        }
    }

    private static bool HasTargetIn(Delegate list, HashSet<Component> destroyed)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(list))
        {
            if (handler.Target is Component c && destroyed.Contains(c))
            {
                return true;
            }
        }

        return false;
    }
}
