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

    /// <summary>Name of the scene last loaded.</summary>
    public string? ActiveScene { get; private set; }
    /// <summary>Name of the scene that loads at the end of this frame, or null.</summary>
    public string? PendingScene => _pending;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registers the builder of a scene under its name (a later one replaces it).</summary>
    public void Register(string name, Action<World> builder) => _builders[name] = builder;

    /// <summary>True when a scene of this name is registered.</summary>
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>The registered scene names.</summary>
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
