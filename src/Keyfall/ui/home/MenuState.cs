using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.UI.Home;

/// <summary>
/// What the menus remember for as long as the game runs: the tab shown, the song list's tab and each
/// list's scroll position, today's gift flag, and the scene objects others reach (the home controller,
/// the resource bar). One per game, kept by the engine.
/// </summary>
public sealed class MenuState
{
    /// <summary>The home tab shown (0 home, 1 music, 2 achievement, 3 online, 4 setting); 0 at start.</summary>
    public int CurrentTabViewIndex { get; set; }

    /// <summary>Today's daily gift was taken.</summary>
    public bool IsTakenailyReward { get; set; }

    /// <summary>The song list's tab, kept across scenes.</summary>
    public SongListType CurrentSongTab { get; set; } = SongListType.Normal;

    /// <summary>Scroll offsets of the first four list types (Normal, Favorite, Upload, Predium) while not searching.</summary>
    public float[] ListScroll { get; } = new float[4];

    /// <summary>The home feed's scroll offset.</summary>
    public float FeedScroll { get; set; }

    /// <summary>A screen the next home menu opens in place of its start-up popup (the window's --open), once.</summary>
    public string? OpenOnStart { get; set; }

    /// <summary>The home scene's controller while that scene is open.</summary>
    public Component? Home { get; set; }

    /// <summary>The resource bar of the current scene.</summary>
    public Component? UserDisplay { get; set; }

    public static MenuState Current => GameEngine.Require.State<MenuState>();
}
