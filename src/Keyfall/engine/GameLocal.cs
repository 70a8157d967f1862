namespace Keyfall.Engine;

/// <summary>
/// A value that belongs to the running game rather than to the process: kept by the game's engine, or,
/// before an engine exists (a tool's set-up), by the flow of code that set it. Two games side by side
/// (tests in parallel) each see their own.
/// </summary>
public sealed class GameLocal<T> where T : class
{
    private readonly AsyncLocal<T?> _beforeEngine = new();
    private readonly Func<T> _make;

    public GameLocal(Func<T> make) => _make = make;

    /// <summary>The first value an engine keeps: the one set before it existed, else a new one.</summary>
    internal T First() => _beforeEngine.Value ?? _make();

    public T Value
    {
        get
        {
            // No lambda here: a closure per read would be garbage on every frame that reads a setting.
            if (GameEngine.Current is { } engine) return engine.Local(this);
            return _beforeEngine.Value ??= _make();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (GameEngine.Current is { } engine) engine.SetLocal(this, value);
            else _beforeEngine.Value = value;
        }
    }
}
