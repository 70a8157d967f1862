using Keyfall.Core;
using Keyfall.Engine;

namespace Keyfall.UI.Scenes;

/// <summary>
/// The battle result's scene until battles are built: it sends the player home and says there, once,
/// that the battle's result cannot be shown.
/// </summary>
public static class OnlineResultPlaceholderView
{
    public const string NOTICE_TITLE = "FAILED";
    public const string NOTICE_TEXT = "ONLINE_RESULT_UNAVAILABLE";

    public static void Build(Scene scene) => new GameObject("OnlineResultPlaceholder").AddComponent<OnlineResultPlaceholder>();

    private sealed class OnlineResultPlaceholder : Component
    {
        protected internal override void Start()
        {
            var scenes = gameObject.engine.Scenes;
            void OnLoaded(Scene loaded)
            {
                if (loaded.buildIndex != SceneIDs.MenuHome) return;
                scenes.sceneLoaded -= OnLoaded;
                UIPopUpManager.Instance.ShowNotification(NOTICE_TITLE, NOTICE_TEXT);
            }
            scenes.sceneLoaded += OnLoaded;
            SceneHelper.Instance.LoadScene(SceneIDs.MenuHome);
        }
    }
}
