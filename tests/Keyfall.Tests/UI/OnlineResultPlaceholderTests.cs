/*
 * Loads the battle result scene from the home menu and checks that the game comes back home
 * unaided with one notification open.
 */
using Keyfall.Core;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.UI;
using Keyfall.UI.Scenes;

namespace Keyfall.Tests.UI;

/// <summary>Until battles are built, the battle result's scene exists and brings the player home with a word.</summary>
public class OnlineResultPlaceholderTests
{
    [Fact]
    public void Loading_the_battle_result_goes_home_and_says_the_result_cannot_be_shown()
    {
        using var f = GameFixture.AtHome();
        var visited = false;
        // The or-assignment keeps the flag true when the home scene loads afterwards.
        f.Host.Engine.Scenes.sceneLoaded += s => visited |= s.buildIndex == SceneIDs.ResultGameOnline;
        SceneHelper.Instance.LoadScene(SceneIDs.ResultGameOnline);
        Assert.True(f.Host.StepUntil(() => visited, 600));
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.StepFrames(2);
        var notice = UIPopUpManager.Instance.popups.OfType<UIPopUpNotification>().Single(p => p.isShown);
        Assert.Equal(Localization.Get(OnlineResultPlaceholderView.NOTICE_TEXT), notice.description!.text);
        // If the lookup merely handed back its key, the comparison above would still pass, so the
        // text must also differ from the key.
        Assert.NotEqual(OnlineResultPlaceholderView.NOTICE_TEXT, notice.description.text);
    }
}
