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

    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>The sound this player plays by default.</summary>
    public string Clip { get; set; } = "";
    public bool IsPlaying { get; private set; }

    protected override void Awake() => _channel = World.Audio.NewChannel();

    public void PlaySound() => PlaySound(Clip);

    public void PlaySound(string name)
    {
        if (string.IsNullOrEmpty(name) || Mute) return;
        if (_channel == 0) _channel = World.Audio.NewChannel();
        IsPlaying = true;
        World.Audio.Post(new SoundRequest(name, Volume, Loop, false, _channel));
    }

    public void StopSound()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        World.Audio.Post(new SoundRequest(Clip, 0, false, true, _channel));
    }

    protected override void OnDestroy()
    {
        if (Loop) StopSound();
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

    public event Action<string, float>? LevelChanged;

    public void SetFloat(string name, float decibels)
    {
        _levels[name] = decibels;
        LevelChanged?.Invoke(name, decibels);
    }

    public bool GetFloat(string name, out float decibels) => _levels.TryGetValue(name, out decibels);

    /// <summary>A level as a linear gain (0 dB = 1, -80 dB or less = silent).</summary>
    public float Gain(string name)
    {
        if (!_levels.TryGetValue(name, out var db)) return 1f;
        return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    }
}
