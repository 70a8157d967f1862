using System.Runtime.CompilerServices;
using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>The game scenes' camera: the design screen and the device's ratio, worked out when it is made.</summary>
public sealed class CameraController : Component
{
    public const float SCREEN_HEIGHT = 1334f;
    public const float SCREEN_WIDTH = 750f;
    /// <summary>Half the camera's view height in world units.</summary>
    public const float CAMERA_SIZE = 3.6f;

    private static readonly GameLocal<StrongBox<float>> s_tARGET_RATIO = new(static () => new StrongBox<float>(SCREEN_HEIGHT / SCREEN_WIDTH));

    public static float TARGET_RATIO
    {
        get => s_tARGET_RATIO.Value.Value;
        private set => s_tARGET_RATIO.Value.Value = value;
    }
    private static readonly GameLocal<StrongBox<float>> s_cURRENT_RATIO = new(static () => new StrongBox<float>(SCREEN_HEIGHT / SCREEN_WIDTH));

    /// <summary>The device screen's height over its width; the design ratio until a camera is made.</summary>
    public static float CURRENT_RATIO
    {
        get => s_cURRENT_RATIO.Value.Value;
        private set => s_cURRENT_RATIO.Value.Value = value;
    }

    /// <summary>How popups are scaled on this screen: min(current / target, 1).</summary>
    public static float PopUpScale => MathF.Min(CURRENT_RATIO / TARGET_RATIO, 1f);

    protected override void Awake()
    {
        TARGET_RATIO = SCREEN_HEIGHT / SCREEN_WIDTH;
        var screen = gameObject.engine.ScreenSize;
        CURRENT_RATIO = screen.X > 0f && screen.Y > 0f ? screen.Y / screen.X : TARGET_RATIO;
    }
}
