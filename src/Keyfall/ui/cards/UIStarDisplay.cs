using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI.Cards;

/// <summary>
/// Three symbols for a song's best: n from 1 to 3 lights that many stars (the rest grey), 4 to 6 lights
/// n − 3 crowns (the rest grey crowns), 0 shows three grey stars. Each slot holds a star and a crown
/// made once; showing a number only switches and colours them.
/// </summary>
public sealed class UIStarDisplay : Component
{
    public static readonly Color Grey = Color.white.WithAlpha(0.22f);

    private readonly UIIcon[] m_stars = new UIIcon[3];
    private readonly UIIcon[] m_crowns = new UIIcon[3];
    private int m_shown = -1;

    /// <summary>The number shown (0 to 6).</summary>
    public int shown => m_shown;

    /// <summary>For each slot: lit (true) or grey, and whether it is a crown.</summary>
    public (bool lit, bool crown) Slot(int i) => m_shown >= 4 ? (i < m_shown - 3, true) : (i < m_shown, false);

    public void Build(float size, float spacing)
    {
        var rect = GetComponent<UIRect>() ?? AddComponent<UIRect>();
        rect.sizeDelta = new Vector2(size * 3 + spacing * 2, size);
        for (var i = 0; i < 3; i++)
        {
            var x = -(size + spacing) + i * (size + spacing);
            m_stars[i] = UIBuilder.Icon(this, IconKind.Star, size).At(x, 0);
            m_crowns[i] = UIBuilder.Icon(this, IconKind.Crown, size).At(x, 0);
        }
        DisplayStar(0);
    }

    public void DisplayStar(int n)
    {
        n = Math.Clamp(n, 0, 6);
        if (n == m_shown) return;
        m_shown = n;
        var crowns = n >= 4;
        var lit = crowns ? n - 3 : n;
        for (var i = 0; i < 3; i++)
        {
            if (m_stars[i] is null) continue;
            m_stars[i].gameObject.SetActive(!crowns);
            m_crowns[i].gameObject.SetActive(crowns);
            var icon = crowns ? m_crowns[i] : m_stars[i];
            icon.color = i < lit ? UIStyle.Gold : Grey;
        }
    }
}
