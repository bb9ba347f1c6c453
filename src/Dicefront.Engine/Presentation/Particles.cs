namespace Dicefront.Engine;

/// <summary>A particle effect: the renderer emits pooled sprites of the kind while it plays.</summary>
public sealed class Particles : Component
{
    /// <summary>"dust", "sparks", "ice", "fire", "explosion", ... as the art kit knows them.</summary>
    public string Kind { get; set; } = "dust";
    public Color StartColor { get; set; } = Color.White;
    public bool Looping { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Counts Play calls, so the renderer can start a burst again.</summary>
    public int PlayCount { get; private set; }
    public float LastPlayTime { get; private set; }
    public bool PlayOnAwake { get; set; }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        LastPlayTime = Time;
    }

    public void Stop() => IsPlaying = false;
}
