namespace Keyfall.Engine;

/// <summary>
/// A value that belongs to the running game rather than to the process: kept by the game's engine, or,
/// before an engine exists (a tool's set-up), by the flow of code that set it. Two games side by side
/// (tests in parallel) each see their own.
/// </summary>
public sealed class GameLocal<T> where T : class
{
    private readonly AsyncLocal<T?> m_beforeEngine = new();
    private readonly Func<T> m_make;

    public GameLocal(Func<T> make) => m_make = make;

    public T Value
    {
        get
        {
            if (GameEngine.Current is { } engine) return engine.Local(this, () => m_beforeEngine.Value ?? m_make());
            return m_beforeEngine.Value ??= m_make();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (GameEngine.Current is { } engine) engine.SetLocal(this, value);
            else m_beforeEngine.Value = value;
        }
    }
}
