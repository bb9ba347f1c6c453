namespace Dicefront.Engine;

/// <summary>
/// Scenes built in code by builders registered under the game's scene names. A load takes effect at the
/// end of the frame: every root object not marked <see cref="SceneObject.DontDestroyOnLoad"/> is removed
/// (which cancels its timed routines) and the new scene's builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new();
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public string? ActiveScene { get; private set; }
    public string? PendingScene => _pending;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<World> builder) => _builders[name] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Asks for a scene; it loads at the end of the current frame. Unknown names are logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Write($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return;
        }
        _pending = name;
    }

    /// <summary>Loads a scene right away (start-up and tests).</summary>
    public bool LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            _world.Log.Write($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return false;
        }
        _pending = null;
        foreach (var obj in _world.Objects.ToArray())
        {
            if (obj.Parent is null && !obj.DontDestroyOnLoad && !obj.IsDestroyed) _world.DestroyImmediate(obj);
        }
        ActiveScene = name;
        _world.Build(() => builder(_world));
        SceneLoaded?.Invoke(name);
        return true;
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        LoadSceneNow(name);
    }
}
