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
    public static readonly Color Grey = Color.White.WithAlpha(0.22f);

    private readonly UIIcon[] _stars = new UIIcon[3];
    private readonly UIIcon[] _crowns = new UIIcon[3];
    private int _shown = -1;

    /// <summary>The number shown (0 to 6).</summary>
    public int Shown => _shown;

    /// <summary>For each slot: lit (true) or grey, and whether it is a crown.</summary>
    public (bool lit, bool crown) Slot(int i) => _shown >= 4 ? (i < _shown - 3, true) : (i < _shown, false);

    public void Build(float size, float spacing)
    {
        var rect = GetComponent<UIRect>() ?? AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(size * 3 + spacing * 2, size);
        for (var i = 0; i < 3; i++)
        {
            var x = -(size + spacing) + i * (size + spacing);
            _stars[i] = UIBuilder.Icon(this, IconKind.Star, size).At(x, 0);
            _crowns[i] = UIBuilder.Icon(this, IconKind.Crown, size).At(x, 0);
        }
        DisplayStar(0);
    }

    public void DisplayStar(int n)
    {
        n = Math.Clamp(n, 0, 6);
        if (n == _shown) return;
        _shown = n;
        var crowns = n >= 4;
        var lit = crowns ? n - 3 : n;
        for (var i = 0; i < 3; i++)
        {
            if (_stars[i] is null) continue;
            _stars[i].GameObject.SetActive(!crowns);
            _crowns[i].GameObject.SetActive(crowns);
            var icon = crowns ? _crowns[i] : _stars[i];
            icon.Color = i < lit ? UIStyle.Gold : Grey;
        }
    }
}
