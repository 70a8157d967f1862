using Keyfall.Engine;

namespace Keyfall.Core;

/// <summary>Switches scenes, directly or through the loading scene.</summary>
public sealed class SceneHelper : SingletonMono<SceneHelper>
{
    private int _lastScene;

    /// <summary>The scene asked for last; the loading scene's id while it stands in for the target.</summary>
    public int CurrentSceneSave { get; private set; }

    public int LastScene => _lastScene;

    public int CurrentScene => GameObject.Engine.Scenes.ActiveScene.BuildIndex;

    public void LoadScene(int sceneIndex, Action? loadingAction = null, bool notLoadAsync = false)
    {
        _lastScene = CurrentScene;
        if (notLoadAsync)
        {
            CurrentSceneSave = sceneIndex;
            var name = SceneIDs.NameOf(sceneIndex);
            if (name is not null) GameAnalyser.Instance.SetCurrentScreen(name);
            GameObject.Engine.Scenes.LoadScene(sceneIndex);
            return;
        }
        CurrentSceneSave = SceneIDs.LoadingScene;
        LoadingSceneController.SceneTarget = sceneIndex;
        LoadingSceneController.LoadingAction = loadingAction;
        GameObject.Engine.Scenes.LoadScene(SceneIDs.LoadingScene);
    }

    /// <summary>The loading scene hands over to its target: that is now the scene last asked for.</summary>
    internal void NoteArrivedAt(int sceneIndex)
    {
        CurrentSceneSave = sceneIndex;
        var name = SceneIDs.NameOf(sceneIndex);
        if (name is not null) GameAnalyser.Instance.SetCurrentScreen(name);
    }

    public void LoadLastScene() => LoadScene(_lastScene, null, true);
}
