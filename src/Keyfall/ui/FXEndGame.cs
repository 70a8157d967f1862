/*
 * Builds a row of three grey symbols with lit ones at the same places, and animates them from a
 * single coroutine. Build creates the row and records each resting place; SetEffect then starts
 * Effect with the number earned. The result screen polls IsCompleted and holds back its later
 * steps until the coroutine sets it.
 */
using System.Collections;
using System.Numerics;
using Keyfall.Audio;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// The result screen's stars (or crowns): three grey symbols rise into place one after another,
/// then as many as were earned light up one by one, each with the star sound.
/// </summary>
public sealed class FXEndGame : Component
{
    public const float Rise = 100f;
    public const float RiseTime = 0.75f;
    public const float Stagger = 0.1f;

    /// <summary>An unlit symbol: opaque, so the shape's overlapping parts do not show through.</summary>
    public static readonly Color Unlit = Color.FromHex("#4a4374");

    public readonly UIIcon[] GreyStars = new UIIcon[3];
    public readonly UIIcon[] StarBursts = new UIIcon[3];
    /// <summary>Seconds between two symbols lighting up.</summary>
    public float Delay = 0.35f;
    public int Count;

    public bool IsCompleted { get; private set; }

    /// <summary>Lit symbols now.</summary>
    public int Shown { get; private set; }

    /// <summary>
    /// Resting places noted in Build, so a replay starts from them and not from wherever a tween
    /// left a symbol.
    /// </summary>
    private readonly Vector2[] _places = new Vector2[3];
    private Routine? _routine;

    public static FXEndGame Build(UIParent parent, IconKind kind, string name)
    {
        var root = UIBuilder.Rect(parent, new Vector2(720, 240), name);
        var fx = root.AddComponent<FXEndGame>();
        for (var i = 0; i < 3; i++)
        {
            // Gives x = -230, 0, 230; the middle symbol is larger and sits 30 higher.
            var x = (i - 1) * 230f;
            var y = i == 1 ? 30f : 0f;
            var size = i == 1 ? 200f : 160f;
            fx.GreyStars[i] = UIBuilder.Icon(root, kind, size, Unlit).At(x, y).Named("Grey" + i);
            fx.StarBursts[i] = UIBuilder.Icon(root, kind, size, kind == IconKind.Crown ? UIStyle.Cyan : UIStyle.Gold).At(x, y).Named("Burst" + i);
            fx._places[i] = new Vector2(x, y);
        }
        return fx;
    }

    public void SetEffect(int n)
    {
        // Clamped because Count indexes StarBursts: 5 lights three, -1 none.
        Count = Math.Clamp(n, 0, 3);
        _routine?.Stop();
        _routine = StartCoroutine(Effect());
    }

    private IEnumerator Effect()
    {
        IsCompleted = false;
        Shown = 0;
        for (var i = 0; i < 3; i++)
        {
            StarBursts[i].GameObject.SetActive(false);
            var grey = GreyStars[i];
            grey.Alpha = 0f;
            grey.Rect.AnchoredPosition = _places[i] - new Vector2(0, Rise);
        }
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop so each fade callback captures its own symbol.
            var grey = GreyStars[i];
            var place = _places[i];
            grey.Rect.DOAnchorPos(place, RiseTime).SetEase(Ease.InOutBack).SetDelay(i * Stagger);
            DOVirtual.Float(0f, 1f, RiseTime, a => grey.Alpha = a).SetDelay(i * Stagger).SetTarget(grey);
        }
        // The last symbol starts at 0.2 s and lands at 0.95 s, so nothing lights before the row is
        // in place.
        yield return new WaitForSeconds(RiseTime + 2 * Stagger);
        for (var j = 0; j < Count; j++)
        {
            var burst = StarBursts[j];
            burst.GameObject.SetActive(true);
            burst.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
            burst.Transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
            Shown = j + 1;
            if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.Star);
            // Also waits after the last symbol: three take 0.95 + 3 × 0.35 = 2 s, zero finish at
            // 0.95 s.
            yield return new WaitForSeconds(Delay);
        }
        IsCompleted = true;
    }
}
