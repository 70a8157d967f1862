namespace Keyfall.Core;

/// <summary>What the host (window or headless run) lends the game: devices and outside services.</summary>
public sealed class GameHostServices
{
}
