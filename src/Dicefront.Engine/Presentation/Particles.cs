namespace Dicefront.Engine;

/// <summary>A particle effect: the renderer emits pooled sprites of the kind while it plays.</summary>
public sealed class Particles : Component
{
    /// <summary>"dust", "sparks", "ice", "fire", "explosion", ... as the art kit knows them.</summary>
    public string Kind { get; set; } = "dust";
    /// <summary>Colour the particles start with.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>A looping effect emits until stopped.</summary>
    public bool Looping { get; set; }
    /// <summary>True from Play until Stop.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Counts Play calls, so the renderer can start a burst again.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Game time of the last Play.</summary>
    public float LastPlayTime { get; private set; }
    /// <summary>Plays as soon as the object wakes.</summary>
    public bool PlayOnAwake { get; set; }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts the effect (again).</summary>
    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        LastPlayTime = Time;
    }

    /// <summary>Stops emitting.</summary>
    public void Stop() => IsPlaying = false;

    /// <inheritdoc/>
    // the play count goes on counting, so a renderer following it bursts only on a real Play
    protected override void OnReuse()
    {
        Kind = "dust";
        StartColor = Color.White;
        Looping = false;
        IsPlaying = false;
        LastPlayTime = 0f;
        PlayOnAwake = false;
    }
}
