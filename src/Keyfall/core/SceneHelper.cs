using Keyfall.Engine;

namespace Keyfall.Core;

/// <summary>Switches scenes, directly or through the loading scene.</summary>
public sealed class SceneHelper : SingletonMono<SceneHelper>
{
    private int m_lastScene;

    /// <summary>The scene asked for last; the loading scene's id while it stands in for the target.</summary>
    public int CurrentSceneSave { get; private set; }

    public int LastScene => m_lastScene;

    public int CurrentScene => gameObject.engine.Scenes.activeScene.buildIndex;

    public void LoadScene(int sceneIndex, Action? loadingAction = null, bool notLoadAsync = false)
    {
        m_lastScene = CurrentScene;
        if (notLoadAsync)
        {
            CurrentSceneSave = sceneIndex;
            var name = SceneIDs.NameOf(sceneIndex);
            if (name is not null) GameAnalyser.Instance.SetCurrentScreen(name);
            gameObject.engine.Scenes.LoadScene(sceneIndex);
            return;
        }
        CurrentSceneSave = SceneIDs.LoadingScene;
        LoadingSceneController.SceneTarget = sceneIndex;
        LoadingSceneController.LoadingAction = loadingAction;
        gameObject.engine.Scenes.LoadScene(SceneIDs.LoadingScene);
    }

    /// <summary>The loading scene hands over to its target: that is now the scene last asked for.</summary>
    internal void NoteArrivedAt(int sceneIndex)
    {
        CurrentSceneSave = sceneIndex;
        var name = SceneIDs.NameOf(sceneIndex);
        if (name is not null) GameAnalyser.Instance.SetCurrentScreen(name);
    }

    public void LoadLastScene() => LoadScene(m_lastScene, null, true);
}
