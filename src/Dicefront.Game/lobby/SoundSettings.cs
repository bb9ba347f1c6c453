using Dicefront.Engine;

namespace Dicefront.Game.Lobby;

/// <summary>The sound settings as the lobby and the settings menu apply them to the mixer.</summary>
public static class SoundSettings
{
    /// <summary>Text key of the preferences store holding the chosen language.</summary>
    public const string LanguageKey = "Language";

    /// <summary>Range of the volume slider in decibels; its lowest end mutes.</summary>
    public const int MinVolume = -50, MaxVolume = 0;

    /// <summary>Mixer level that silences a group.</summary>
    public const float Silent = -80f;

    /// <summary>The mixer level of a stored "SoundVolume": as stored, with the slider's lowest end (and below) silent.</summary>
    public static float VolumeDecibels(int stored) => stored <= MinVolume ? Silent : Math.Min(stored, MaxVolume);

    /// <summary>Music on: the music group at full level and the track playing; off: silent and stopped.</summary>
    public static void ApplyMusic(World world, SoundPlayer? music, bool on)
    {
        world.Mixer.SetFloat(AudioMixer.MusicVolume, on ? 0f : Silent);
        if (on) music?.PlaySound();
        else music?.StopSound();
    }
}
