using Dicefront.Game.Battle;

namespace Dicefront.Game.Platform;

/// <summary>One saved replay as the list shows it.</summary>
/// <param name="Name">The file's name in the folder; what <see cref="IReplayLibrary.Watch"/> takes.</param>
/// <param name="Saved">When it was saved (local time), or null when neither its name nor the file says.</param>
/// <param name="Mode">The battle's mode, or null for a file that is not a sound replay.</param>
/// <param name="State">Whether it can be watched.</param>
/// <param name="Detail">Why it cannot, in English for the log; null when it can.</param>
public sealed record SavedReplay(string Name, DateTime? Saved, BattleMode? Mode, SavedReplayState State = SavedReplayState.Ready, string? Detail = null)
{
    public bool CanWatch => State == SavedReplayState.Ready;
}

/// <summary>What the list says of a saved file.</summary>
public enum SavedReplayState
{
    Ready,
    /// <summary>Cut short, its checksum wrong, not a replay at all, or too large.</summary>
    Damaged,
    /// <summary>A sound file of another version of the game.</summary>
    OtherVersion,
    /// <summary>The file cannot be read (access, a disk fault).</summary>
    Unreadable,
}

/// <summary>The newest saved replays, how many there are in all, and why the folder cannot be read (or null).</summary>
public sealed record ReplayListing(IReadOnlyList<SavedReplay> Replays, int Total, string? Problem = null)
{
    public static readonly ReplayListing Empty = new([], 0);
}

/// <summary>
/// The saved replays of the profile (the desktop's "replays" folder) and the host's way of playing one in
/// the window. The game never reads the files itself.
/// </summary>
public interface IReplayLibrary
{
    /// <summary>At most <paramref name="max"/> replays, newest first; a damaged file is listed with its problem.</summary>
    ReplayListing List(int max);

    /// <summary>
    /// Asks the host to play the named replay in the window, in a world of its own (the player's progress is
    /// not touched), and to come back when it is closed. Null when it starts; else why it cannot.
    /// </summary>
    string? Watch(string name);

    /// <summary>False where the folder must not be written (another instance holds the profile).</summary>
    bool CanDelete { get; }

    /// <summary>Removes the named replay from the folder. Null when it is gone; else why not.</summary>
    string? Delete(string name);
}
