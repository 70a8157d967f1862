using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.UI;
using Keyfall.UI.Cards;

namespace Keyfall.Desktop.Diagnostics;

/// <summary>
/// What a dropped file of the player's own comes to on screen, for window tests: the analysis view
/// with its stage and bar ("upload: analysis Reading 42 %"), then the run ("upload: run 138 tiles").
/// </summary>
internal sealed class UploadReport
{
    private string? _last;
    private bool _runShown;

    public string? Frame(GameEngine engine)
    {
        string? line = null;
        if (AnalysisView() is { } view)
            line = "upload: analysis " + view.Stage + " " + ((int)MathF.Round(view.Bar!.Shown * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
        else if (!_runShown && RunTiles(engine) is int tiles)
        {
            _runShown = true;
            line = "upload: run " + tiles.ToString(CultureInfo.InvariantCulture) + " tiles";
        }
        if (line is null || line == _last) return null;
        _last = line;
        return line;
    }

    /// <summary>The moment a screenshot waits for.</summary>
    /// <param name="played">The demo player plays the run: wait until it is under way.</param>
    public bool IsMoment(string when, GameEngine engine, bool played) => when switch
    {
        "analysis" => AnalysisView() is { Bar.Shown: >= 0.3f },
        // Some tiles played by then, so the board is in motion; with nobody playing, the board as it opens.
        "run" => RunTiles(engine) is not null && (!played || Gameplay.RunRecords.Of(engine).Board?.Game.Run is { TilesDone: >= 6 }),
        _ => false,
    };

    private static UIPopUpSongAnalysis? AnalysisView() =>
        UIPopUpManager.HasInstance ? UIPopUpManager.Instance.Popups.OfType<UIPopUpSongAnalysis>().FirstOrDefault(p => p.IsShown && p.Bar is not null) : null;

    private static int? RunTiles(GameEngine engine)
    {
        if (engine.Scenes.ActiveScene.BuildIndex != SceneIDs.MainGame || GameSession.Current.PlayMode != PlayMode.SongUpload) return null;
        if (UI.MainGameSceneManager.Instance is not { IsReady: true }) return null;
        return Gameplay.RunRecords.Of(engine).Board?.Game is { ListTilesData.Count: > 0 } game ? game.ListTilesData.Count : null;
    }
}
