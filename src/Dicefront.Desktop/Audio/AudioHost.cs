/*
 * Turns the sound requests queued by a world into playing voices, one per channel. The constructor
 * loads the PCM bank into effects; after that, one update per frame drains the requests, starts or
 * stops voices, then applies the mixer gains and disposes voices that have ended. The channel
 * table is the shared state: whatever removes an entry also disposes its voice. An audio failure
 * caught here switches the host to muted for the rest of its life.
 */
using Dicefront.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Dicefront.Desktop.Audio;

/// <summary>
/// Plays the engine's sound requests through MonoGame. A machine without an audio device runs
/// muted: the first failure is logged once and every later request is dropped.
/// </summary>
public sealed class AudioHost : IDisposable
{
    private const int MaxVoices = 24;

    private readonly Action<string> _log;
    private readonly IReadOnlyDictionary<string, byte[]> _pcm;
    private readonly Dictionary<string, SoundEffect> _effects = new(StringComparer.Ordinal);
    /// <summary>
    /// Volume is the level the request asked for, before mixer gains, so the update can rescale it
    /// without compounding earlier gains.
    /// </summary>
    private readonly Dictionary<int, (SoundEffectInstance Voice, string Sound, float Volume)> _channels = new();
    private readonly List<SoundRequest> _requests = new();
    private readonly List<int> _finished = new();
    /// <summary>
    /// Names already reported as missing, so a sound requested repeatedly is logged once.
    /// </summary>
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    public AudioHost(Action<string> log, bool muted = false)
        : this(log, SoundSynth.BuildAll(), muted)
    {
    }

    /// <summary>Plays <paramref name="pcm"/>, sounds made beforehand (at start-up, on a worker thread).</summary>
    public AudioHost(Action<string> log, IReadOnlyDictionary<string, byte[]> pcm, bool muted = false)
    {
        _log = log;
        _pcm = pcm;
        Muted = muted;
        if (!muted)
        {
            try
            {
                foreach (var (name, data) in _pcm)
                {
                    _effects[name] = new SoundEffect(data, SoundSynth.SampleRate, AudioChannels.Mono);
                }
            }
            catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException
                                          or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
            {
                GoMuted(e);
            }
        }
    }

    public bool Muted { get; private set; }

    /// <summary>Synthesized sound names.</summary>
    public IEnumerable<string> Sounds => _pcm.Keys;

    /// <summary>Handles this frame's requests and follows the mixer levels.</summary>
    public void Update(World world)
    {
        // The list is cleared and the world drained even when muted, so requests are dropped
        // instead of being handled in a later frame.
        _requests.Clear();
        world.Audio.Drain(_requests);
        if (Muted) return;
        try
        {
            var main = world.Mixer.Gain(AudioMixer.MainVolume);
            var music = world.Mixer.Gain(AudioMixer.MusicVolume);
            foreach (var r in _requests)
            {
                Handle(r, main, music);
            }

            _finished.Clear();
            foreach (var (channel, entry) in _channels)
            {
                if (entry.Voice.State == SoundState.Stopped)
                {
                    _finished.Add(channel);
                }
                else
                {
                    // The gain is recomputed from the requested level, so mixer changes reach
                    // voices already playing. A music request at 0.5 with main 0.8 and music 0.5
                    // plays at 0.2.
                    var gain = main * (SoundNames.IsMusic(entry.Sound) ? music : 1f);
                    entry.Voice.Volume = Math.Clamp(entry.Volume * gain, 0f, 1f);
                }
            }

            foreach (var c in _finished)
            {
                _channels[c].Voice.Dispose();
                _channels.Remove(c);
            }
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException)
        {
            GoMuted(e);
        }
    }

    private void Handle(SoundRequest r, float main, float music)
    {
        // A looped voice ends here even if the new name turns out to be unknown. A one-shot is
        // left alone until the new sound has been resolved, so an unknown name does not cut it
        // off.
        if (_channels.TryGetValue(r.Channel, out var playing) && (r.Stop || playing.Voice.IsLooped))
        {
            playing.Voice.Stop();
            playing.Voice.Dispose();
            _channels.Remove(r.Channel);
        }

        if (r.Stop) return;
        var sound = SoundNames.Resolve(r.Name, _pcm);
        if (sound is null || !_effects.TryGetValue(sound, out var effect))
        {
            if (_unknown.Add(r.Name)) _log($"Audio: no sound for '{r.Name}'");
            return;
        }

        if (_channels.ContainsKey(r.Channel))
        {
            _channels[r.Channel].Voice.Dispose();
            _channels.Remove(r.Channel);
        }

        // The cap is checked after the channel's old voice has been removed, so replacing a sound
        // works at the limit. Beyond it, the request is dropped silently.
        if (_channels.Count >= MaxVoices) return;
        var voice = effect.CreateInstance();
        var isMusic = SoundNames.IsMusic(sound);
        // Music loops whether or not the request asks for it, which also makes it subject to the
        // looped-voice rule above.
        voice.IsLooped = r.Loop || isMusic;
        voice.Volume = Math.Clamp(r.Volume * main * (isMusic ? music : 1f), 0f, 1f);
        voice.Play();
        _channels[r.Channel] = (voice, sound, r.Volume);
    }

    /// <summary>
    /// Runs its body once: later calls return at the flag, so the log gets one line. Effects
    /// already loaded stay in memory until Dispose.
    /// </summary>
    private void GoMuted(Exception e)
    {
        if (Muted) return;
        Muted = true;
        _log($"Audio is not available ({e.GetType().Name}: {e.Message}); the game runs muted");
        foreach (var (_, entry) in _channels) entry.Voice.Dispose();
        _channels.Clear();
    }

    /// <summary>Stops every sound: another world is shown, whose channels are not the ones playing.</summary>
    public void StopAll()
    {
        try
        {
            foreach (var (_, entry) in _channels)
            {
                entry.Voice.Stop();
                entry.Voice.Dispose();
            }
        }
        catch (InvalidOperationException e)
        {
            GoMuted(e);
        }
        _channels.Clear();
    }

    /// <summary>
    /// Voices are disposed before the effects they were created from.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, entry) in _channels) entry.Voice.Dispose();
        _channels.Clear();
        foreach (var e in _effects.Values) e.Dispose();
        _effects.Clear();
    }
}
