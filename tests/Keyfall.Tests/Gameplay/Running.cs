using Keyfall.Gameplay;

namespace Keyfall.Tests.Gameplay;

/// <summary>The run of the game scene now, as the tests of the whole game reach it.</summary>
internal static class Running
{
    public static GameBoard Board => RunRecords.Current.Board ?? throw new InvalidOperationException("no board");
    public static KeyfallGamePlay Game => Board.Game;
    /// <summary>The board's run, when there is one.</summary>
    public static KeyfallGamePlay? GameOrNull => RunRecords.Current.Board?.Game;
    public static RunState Run => Game.Run ?? throw new InvalidOperationException("no run");
}
