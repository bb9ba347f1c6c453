namespace Dicefront.Engine;

/// <summary>A world's clock. Game time only moves when the world ticks.</summary>
public sealed class Clock
{
    /// <summary>Seconds between fixed updates (50 Hz).</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Scaled seconds since the world started.</summary>
    public double TimeAsDouble { get; internal set; }
    /// <summary>Game time in seconds (scaled).</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Seconds since the world started, ignoring <see cref="TimeScale"/>.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled length of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>The last frame's time in seconds, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Seconds between fixed updates.</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>0 pauses game time; routines, updates and fixed steps then wait.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Number of the fixed step now running (counted from 1), or 0 outside the fixed steps.</summary>
    public long FixedStepNumber { get; internal set; }

    private long _fixedSteps;

    internal void BeginFixedStep() => FixedStepNumber = ++_fixedSteps;
    internal void EndFixedSteps() => FixedStepNumber = 0;
}
