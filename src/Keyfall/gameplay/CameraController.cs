using System.Runtime.CompilerServices;
using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>The game scenes' camera: the design screen and the device's ratio, worked out when it is made.</summary>
public sealed class CameraController : Component
{
    public const float ScreenHeight = 1334f;
    public const float ScreenWidth = 750f;
    /// <summary>Half the camera's view height in world units.</summary>
    public const float CameraSize = 3.6f;

    private static readonly GameLocal<StrongBox<float>> _tArgetRatio = new(static () => new StrongBox<float>(ScreenHeight / ScreenWidth));

    public static float TargetRatio
    {
        get => _tArgetRatio.Value.Value;
        private set => _tArgetRatio.Value.Value = value;
    }
    private static readonly GameLocal<StrongBox<float>> _cUrrentRatio = new(static () => new StrongBox<float>(ScreenHeight / ScreenWidth));

    /// <summary>The device screen's height over its width; the design ratio until a camera is made.</summary>
    public static float CurrentRatio
    {
        get => _cUrrentRatio.Value.Value;
        private set => _cUrrentRatio.Value.Value = value;
    }

    /// <summary>How popups are scaled on this screen: min(current / target, 1).</summary>
    public static float PopUpScale => MathF.Min(CurrentRatio / TargetRatio, 1f);

    protected override void Awake()
    {
        TargetRatio = ScreenHeight / ScreenWidth;
        var screen = GameObject.Engine.ScreenSize;
        CurrentRatio = screen.X > 0f && screen.Y > 0f ? screen.Y / screen.X : TargetRatio;
    }
}
