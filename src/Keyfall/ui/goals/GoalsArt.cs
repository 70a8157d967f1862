using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Progress;

namespace Keyfall.UI.Goals;

/// <summary>Pictures and motions shared by the goal screens: currency icons, rays of light, rewards that fly.</summary>
public static class GoalsArt
{
    public static readonly Color SkyTop = Color.FromHex("#0d1230");
    public static readonly Color SkyBottom = Color.FromHex("#3b1f5e");
    public static readonly Color RowLight = Color.FromHex("#f4f5fa");
    public static readonly Color Done = Color.FromHex("#2fbf71");

    public static IconKind IconOf(ExchangeEnum type) => type switch
    {
        ExchangeEnum.Coin => IconKind.Coin,
        ExchangeEnum.Diamond => IconKind.Diamond,
        ExchangeEnum.Life => IconKind.Heart,
        ExchangeEnum.Ads => IconKind.Play,
        _ => IconKind.Plus,
    };

    public static IconKind IconOf(WheelFortuneItemType type) => type switch
    {
        WheelFortuneItemType.Diamond => IconKind.Diamond,
        WheelFortuneItemType.Life => IconKind.Heart,
        _ => IconKind.Coin,
    };

    /// <summary>The icon of a reward type named in a table ("coin", "diamonds", "life").</summary>
    public static IconKind IconOfReward(string type) =>
        type.Contains("diamond", StringComparison.OrdinalIgnoreCase) ? IconKind.Diamond
        : type.Contains("life", StringComparison.OrdinalIgnoreCase) ? IconKind.Heart
        : IconKind.Coin;

    public static string Count(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The night sky over a whole popup layer (full-screen boards).</summary>
    public static UIImage Sky(UIParent parent)
    {
        var sky = UIBuilder.Image(parent, SkyTop, Vector2.One, 0, "Sky");
        sky.Rect.Stretch();
        sky.GradientBottom = SkyBottom;
        return sky;
    }

    /// <summary>A disc with an icon, as the goal rows and the gift days show their picture.</summary>
    public static UIImage Badge(UIParent parent, IconKind icon, float size, Color disc)
    {
        var b = UIBuilder.Image(parent, disc, new Vector2(size, size), 0, "Badge");
        b.Shape = ShapeKind.Circle;
        b.RaycastTarget = false;
        UIBuilder.Icon(b, icon, size * 0.62f);
        return b;
    }

    /// <summary>An icon and a number side by side ("x 100" with a coin).</summary>
    public static UIText Amount(UIParent parent, IconKind icon, string text, float iconSize, float fontSize, Color? color = null)
    {
        UIBuilder.Icon(parent, icon, iconSize).Anchored(Anchor.Left).At(0, 0).Named("Icon");
        var t = UIBuilder.Text(parent, text, fontSize, FontWeight.ExtraBold, color ?? UIStyle.TextDark, TextAlign.Left)
            .Anchored(Anchor.Left).Pivot(0, 0.5f).At(iconSize + 14f, 0).Size(260, fontSize * 1.4f).Named("Amount");
        t.Wrap = false;
        return t;
    }

    /// <summary>A gift box with a bow; opened, its lid tilts up off the box.</summary>
    public static UIRect Gift(UIParent parent, float size, bool opened, string name = "Gift")
    {
        var root = UIBuilder.Rect(parent, new Vector2(size * 1.2f, size * 1.2f), name);
        UIImage Part(UIParent p, Color c, Vector2 sz, Vector2 at, float radius, string n)
        {
            var img = UIBuilder.Image(p, c, sz * size, radius * size, n).At(at.X * size, at.Y * size);
            img.RaycastTarget = false;
            return img;
        }
        var body = Part(root, UIStyle.Gold, new(1f, 0.68f), new(0, -0.16f), 0.08f, "Box");
        body.GradientBottom = UIStyle.GoldDark;
        body.Shadow = 14f;
        Part(body, UIStyle.Accent, new(0.18f, 0.68f), Vector2.Zero, 0f, "Ribbon");
        var lid = UIBuilder.Rect(root, new Vector2(size * 1.1f, size * 0.5f), "Lid").At(opened ? -size * 0.12f : 0, opened ? size * 0.42f : size * 0.26f);
        if (opened) lid.Transform.LocalRotation = 16f;
        // A lid that turns cannot have rounded corners (only square shapes turn).
        var top = Part(lid, Color.FromHex("#ffd65c"), new(1.1f, 0.22f), new(0, -0.06f), opened ? 0f : 0.05f, "Top");
        top.GradientBottom = UIStyle.Gold;
        Part(lid, UIStyle.Accent, new(0.18f, 0.22f), new(0, -0.06f), 0f, "Ribbon");
        foreach (var side in new[] { -1f, 1f })
        {
            var loop = Part(lid, UIStyle.Accent, new(0.3f, 0.26f), new(side * 0.15f, 0.15f), 0f, "Loop");
            loop.Shape = ShapeKind.Ring;
            loop.Sprite.Thickness = 0.08f * size;
        }
        var knot = Part(lid, UIStyle.AccentDark, new(0.14f, 0.14f), new(0, 0.08f), 0f, "Knot");
        knot.Shape = ShapeKind.Circle;
        return root;
    }

    /// <summary>Soft rays behind a prize: a ring of thin wedges that the caller turns.</summary>
    public static UIRect Rays(UIParent parent, float size, Color color, int count = 12, string name = "Rays")
    {
        var rays = UIBuilder.Rect(parent, new Vector2(size, size), name);
        for (var i = 0; i < count; i++)
        {
            var ray = UIBuilder.Image(rays, color, new Vector2(size * 0.16f, size / 2f), 0, "Ray");
            ray.Shape = ShapeKind.Triangle;
            ray.RaycastTarget = false;
            // Each wedge hangs from its tip at the centre: turned about it, the wedges fan out.
            ray.Rect.Pivot = new Vector2(0.5f, 1f);
            ray.Rect.AnchoredPosition = Vector2.Zero;
            ray.Transform.LocalRotation = 360f / count * i;
        }
        var glow = UIBuilder.Image(rays, color.WithAlpha(color.A * 1.6f), new Vector2(size * 0.45f, size * 0.45f), 0, "Glow");
        glow.Shape = ShapeKind.Circle;
        glow.RaycastTarget = false;
        return rays;
    }

    /// <summary>
    /// An icon flies from one interface object to another and pops there. It only shows a reward that
    /// was already paid: leaving the screen mid-flight loses nothing.
    /// </summary>
    public static void Fly(UIRect canvas, IconKind icon, Component from, Component? to, float duration = 0.8f, float delay = 0f)
    {
        if (to is null || from._isDestroyed || canvas._isDestroyed) return;
        var fly = UIBuilder.Icon(canvas, icon, 84).Named("Fly");
        var start = canvas.Transform.InverseTransformPoint(from.Transform.Position);
        var end = canvas.Transform.InverseTransformPoint(to.Transform.Position);
        fly.Rect.AnchoredPosition = new Vector2(start.X, start.Y);
        fly.GameObject.SetActive(delay <= 0f);
        var target = to.Transform;
        DOVirtual.DelayedCall(delay, () =>
        {
            if (fly._isDestroyed) return;
            fly.GameObject.SetActive(true);
            fly.Rect.DOAnchorPos(new Vector2(end.X, end.Y), duration).SetEase(Ease.InOutQuad).OnComplete(() =>
            {
                GameObject.Destroy(fly.GameObject);
                if (target.GameObject.IsDestroyed) return;
                target.DOKill(true);
                target.DOPunchScale(new Vector3(0.25f, 0.25f, 0), 0.3f);
            });
        }).SetTarget(fly);
    }
}
