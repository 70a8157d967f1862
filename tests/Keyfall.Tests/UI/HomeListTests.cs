using Keyfall.Tests.Core;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

public class HomeListTests
{
    [Fact]
    public void Every_song_name_has_room_for_its_lines_inside_its_card_above_the_author()
    {
        using var f = GameFixture.AtHome();
        var rows = f.Host.Engine.FindObjectsOfType<UIRect>(includeInactive: true).Where(r => r.gameObject.name.StartsWith("Song_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var name = row.GetComponentInChildren<UIText>(true)!;
            Assert.Equal("Name", name.gameObject.name);
            var texts = new List<UIText>();
            row.gameObject.GetComponentsInChildren(texts, includeInactive: true);
            var author = texts.Single(t => t.gameObject.name == "Author");
            name.rect.GetCanvasRect(out var nMin, out var nMax);
            author.rect.GetCanvasRect(out var aMin, out var aMax);
            row.GetCanvasRect(out var rMin, out var rMax);

            var lines = UIPopUpNotification.EstimateLines(name.text, name.fontSize, nMax.X - nMin.X);
            Assert.True(lines * name.fontSize * 1.2f <= nMax.Y - nMin.Y + 0.5f, $"\"{name.text}\" needs {lines} lines");
            Assert.True(nMin.Y >= aMax.Y, $"\"{name.text}\" runs into its author");
            Assert.True(nMax.Y <= rMax.Y, $"\"{name.text}\" leaves its card");
        }
    }
}
