namespace Keyfall.Engine;

/// <summary>The running game as its host sees it: made once, disposed when the window closes.</summary>
public interface IGameBootstrap : IDisposable
{
}
