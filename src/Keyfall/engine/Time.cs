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
    private readonly Stopwatch m_watch = Stopwatch.StartNew();
    public double Now => m_watch.Elapsed.TotalSeconds;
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
    public float deltaTime { get; private set; }

    /// <summary>A running average of <see cref="deltaTime"/>.</summary>
    public float smoothDeltaTime { get; private set; }

    /// <summary>Game seconds since start (sum of clamped deltas).</summary>
    public float time => (float)timeAsDouble;

    /// <summary>Game time kept in double so long sessions do not lose precision.</summary>
    public double timeAsDouble { get; private set; }

    public double realtimeAsDouble { get; private set; }

    /// <summary>Real seconds since the process (the engine) started.</summary>
    public float realtimeSinceStartup { get; private set; }

    public int frameCount { get; private set; }

    /// <summary>Target frames per second the host paces to.</summary>
    public int targetFrameRate { get; set; } = 60;

    internal void Begin(double realNow, float rawDelta)
    {
        realtimeSinceStartup = (float)realNow;
        var dt = Math.Clamp(rawDelta, 0f, MaxDeltaTime);
        deltaTime = dt;
        smoothDeltaTime = frameCount == 0 || smoothDeltaTime <= 0f ? dt : smoothDeltaTime + (dt - smoothDeltaTime) * SmoothFactor;
        timeAsDouble += dt;
        realtimeAsDouble = realNow;
        frameCount++;
    }
}
