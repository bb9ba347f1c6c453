namespace Dicefront.Engine;

/// <summary>One request to the audio back end.</summary>
public readonly record struct SoundRequest(string Name, float Volume, bool Loop, bool Stop, int Channel);

/// <summary>
/// The queue between the game's sound players and the audio back end, drained once a frame by the host.
/// Without a back end (tests, the headless runner) requests are simply dropped after a while.
/// </summary>
public sealed class AudioBus
{
    private readonly List<SoundRequest> _queue = new();
    private readonly List<SoundRequest> _history = new();
    private int _nextChannel = 1;

    /// <summary>The latest requests (256 to 512 of them), for tests and diagnostics.</summary>
    public IReadOnlyList<SoundRequest> History => _history;

    internal int NewChannel() => _nextChannel++;

    /// <summary>Queues a request for the back end and keeps it in the history.</summary>
    public void Post(SoundRequest request)
    {
        if (_queue.Count < 512) _queue.Add(request);
        if (_history.Count >= 512) _history.RemoveRange(0, 256);
        _history.Add(request);
    }

    /// <summary>Hands the pending requests to the back end.</summary>
    public void Drain(List<SoundRequest> into)
    {
        into.AddRange(_queue);
        _queue.Clear();
    }
}

/// <summary>Plays named sounds; each player has a channel so it can stop its own sound.</summary>
public sealed class SoundPlayer : Component
{
    private int _channel;

    /// <summary>Volume of its sounds, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>Its sounds repeat until stopped.</summary>
    public bool Loop { get; set; }
    /// <summary>A muted player plays nothing.</summary>
    public bool Mute { get; set; }
    /// <summary>The sound this player plays by default.</summary>
    public string Clip { get; set; } = "";
    /// <summary>True from a play until the stop.</summary>
    public bool IsPlaying { get; private set; }

    /// <inheritdoc/>
    protected override void Awake() => _channel = World.Audio.NewChannel();

    /// <summary>Plays the default clip.</summary>
    public void PlaySound() => PlaySound(Clip);

    /// <summary>Plays the named sound on this player's channel.</summary>
    public void PlaySound(string name)
    {
        if (string.IsNullOrEmpty(name) || Mute) return;
        if (_channel == 0) _channel = World.Audio.NewChannel();
        IsPlaying = true;
        World.Audio.Post(new SoundRequest(name, Volume, Loop, false, _channel));
    }

    /// <summary>Stops what this player plays.</summary>
    public void StopSound()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        World.Audio.Post(new SoundRequest(Clip, 0, false, true, _channel));
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Loop) StopSound();
    }

    /// <inheritdoc/>
    // the channel comes again from Awake, as a new player's does
    protected override void OnReuse()
    {
        _channel = 0;
        Volume = 1f;
        Loop = false;
        Mute = false;
        Clip = "";
        IsPlaying = false;
    }
}

/// <summary>The audio mixer's exposed levels in decibels ("mainVolume", "MusicVolume").</summary>
public sealed class AudioMixer
{
    /// <summary>The master level.</summary>
    public const string MainVolume = "mainVolume";
    /// <summary>The music's level.</summary>
    public const string MusicVolume = "MusicVolume";

    private readonly Dictionary<string, float> _levels = new();

    /// <summary>Raised with the name and the new level in decibels.</summary>
    public event Action<string, float>? LevelChanged;

    /// <summary>Sets an exposed level in decibels.</summary>
    public void SetFloat(string name, float decibels)
    {
        _levels[name] = decibels;
        LevelChanged?.Invoke(name, decibels);
    }

    /// <summary>An exposed level in decibels; false when never set.</summary>
    public bool GetFloat(string name, out float decibels) => _levels.TryGetValue(name, out decibels);

    /// <summary>A level as a linear gain (0 dB = 1, -80 dB or less = silent).</summary>
    public float Gain(string name)
    {
        if (!_levels.TryGetValue(name, out var db)) return 1f;
        return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    }
}
