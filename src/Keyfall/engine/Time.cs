using System.Diagnostics;

namespace Keyfall.Engine;

/// <summary>Where real time comes from: the system clock in the game, a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; frames in tests are stepped with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// Frame times. A frame's delta is clamped so that a stall (a debugger, a slow disk) is not
/// one giant step; the smoothed delta keeps scrolling even when frame times jitter.
/// </summary>
public sealed class FrameTime
{
    public const float MaxDeltaTime = 1f / 3f;
    private const float SmoothFactor = 0.2f;

    /// <summary>Seconds the last frame stood for (clamped).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>A running average of <see cref="DeltaTime"/>.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Game seconds since start (sum of clamped deltas).</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Game time kept in double so long sessions do not lose precision.</summary>
    public double TimeAsDouble { get; private set; }

    public double RealtimeAsDouble { get; private set; }

    /// <summary>Real seconds since the process (the engine) started.</summary>
    public float RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Target frames per second the host paces to.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Begin(double realNow, float rawDelta)
    {
        RealtimeSinceStartup = (float)realNow;
        var dt = Math.Clamp(rawDelta, 0f, MaxDeltaTime);
        DeltaTime = dt;
        SmoothDeltaTime = FrameCount == 0 || SmoothDeltaTime <= 0f ? dt : SmoothDeltaTime + (dt - SmoothDeltaTime) * SmoothFactor;
        TimeAsDouble += dt;
        RealtimeAsDouble = realNow;
        FrameCount++;
    }
}
