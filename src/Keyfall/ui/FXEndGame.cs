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
    public const float RISE = 100f;
    public const float RISE_TIME = 0.75f;
    public const float STAGGER = 0.1f;

    /// <summary>An unlit symbol: opaque, so the shape's overlapping parts do not show through.</summary>
    public static readonly Color Unlit = Color.FromHex("#4a4374");

    public readonly UIIcon[] greyStars = new UIIcon[3];
    public readonly UIIcon[] starBursts = new UIIcon[3];
    /// <summary>Seconds between two symbols lighting up.</summary>
    public float delay = 0.35f;
    public int count;

    public bool IsCompleted { get; private set; }

    /// <summary>Lit symbols now.</summary>
    public int Shown { get; private set; }

    private readonly Vector2[] m_places = new Vector2[3];
    private Routine? m_routine;

    public static FXEndGame Build(UIParent parent, IconKind kind, string name)
    {
        var root = UIBuilder.Rect(parent, new Vector2(720, 240), name);
        var fx = root.AddComponent<FXEndGame>();
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * 230f;
            var y = i == 1 ? 30f : 0f;
            var size = i == 1 ? 200f : 160f;
            fx.greyStars[i] = UIBuilder.Icon(root, kind, size, Unlit).At(x, y).Named("Grey" + i);
            fx.starBursts[i] = UIBuilder.Icon(root, kind, size, kind == IconKind.Crown ? UIStyle.Cyan : UIStyle.Gold).At(x, y).Named("Burst" + i);
            fx.m_places[i] = new Vector2(x, y);
        }
        return fx;
    }

    public void SetEffect(int n)
    {
        count = Math.Clamp(n, 0, 3);
        m_routine?.Stop();
        m_routine = StartCoroutine(Effect());
    }

    private IEnumerator Effect()
    {
        IsCompleted = false;
        Shown = 0;
        for (var i = 0; i < 3; i++)
        {
            starBursts[i].gameObject.SetActive(false);
            var grey = greyStars[i];
            grey.alpha = 0f;
            grey.rect.anchoredPosition = m_places[i] - new Vector2(0, RISE);
        }
        for (var i = 0; i < 3; i++)
        {
            var grey = greyStars[i];
            var place = m_places[i];
            grey.rect.DOAnchorPos(place, RISE_TIME).SetEase(Ease.InOutBack).SetDelay(i * STAGGER);
            DOVirtual.Float(0f, 1f, RISE_TIME, a => grey.alpha = a).SetDelay(i * STAGGER).SetTarget(grey);
        }
        yield return new WaitForSeconds(RISE_TIME + 2 * STAGGER);
        for (var j = 0; j < count; j++)
        {
            var burst = starBursts[j];
            burst.gameObject.SetActive(true);
            burst.transform.localScale = new Vector3(1.6f, 1.6f, 1);
            burst.transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
            Shown = j + 1;
            if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.STAR);
            yield return new WaitForSeconds(delay);
        }
        IsCompleted = true;
    }
}
