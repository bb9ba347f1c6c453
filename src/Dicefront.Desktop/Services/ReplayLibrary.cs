using Dicefront.Desktop.Host;
using Dicefront.Desktop.Storage;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;

namespace Dicefront.Desktop.Services;

/// <summary>
/// The lobby's list of saved replays over the profile's replay folder. "Watch" reads the file and leaves it
/// for the window, which plays it at its next frame (<see cref="TakeRequest"/>).
/// </summary>
public sealed class ReplayLibrary : IReplayLibrary
{
    private readonly ReplayDirectory _folder;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private (ReplayData Data, string Name)? _pending;

    /// <param name="readOnly">A guest instance: it lists and watches, but deletes nothing of the profile.</param>
    public ReplayLibrary(ReplayDirectory folder, Action<string> log, bool readOnly = false)
    {
        _folder = folder;
        _log = log;
        CanDelete = !readOnly;
    }

    public bool CanDelete { get; }

    public string? Delete(string name)
    {
        if (!CanDelete) return "another instance holds the profile";
        var problem = _folder.Delete(name);
        _log(problem is null ? $"Replay deleted: {name}" : $"Replay {name} cannot be deleted: {problem}");
        return problem;
    }

    public ReplayListing List(int max)
    {
        var listing = _folder.List(max);
        if (listing.Problem is not null) _log($"Replays in {_folder.Path} cannot be listed: {listing.Problem}");
        return listing;
    }

    public string? Watch(string name)
    {
        var path = _folder.PathOf(name);
        if (path is null) return "there is no replay of that name";
        var (data, error) = GameComposition.ReadReplay(path);
        if (data is null)
        {
            _log($"Replay {name} refused: {error}");
            return error;
        }
        lock (_gate) _pending = (data, name);
        return null;
    }

    /// <summary>The replay asked for since the last call, or null.</summary>
    public (ReplayData Data, string Name)? TakeRequest()
    {
        lock (_gate)
        {
            var taken = _pending;
            _pending = null;
            return taken;
        }
    }
}
