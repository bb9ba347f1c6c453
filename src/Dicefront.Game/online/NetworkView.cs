using Dicefront.Engine;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Online;

/// <summary>
/// The network identity of an object that exists on both devices of a room. The one place that says whether
/// this device runs the object (<see cref="IsMine"/>) or shows a copy of the other device's object.
/// </summary>
public sealed class NetworkView : Component
{
    public int ViewId { get; internal set; }

    /// <summary>Room actor number of the device that created the object.</summary>
    public int OwnerActor { get; internal set; }

    public bool IsMine { get; internal set; }

    /// <summary>An object of the scene on both devices (the battle controller): the master client writes its stream.</summary>
    public bool IsSceneView { get; internal set; }

    /// <summary>Components whose state streams, written and read in this order.</summary>
    public List<IStateStreamed> Observed { get; } = new();

    /// <summary>Set by the room that created the view; told when the object goes.</summary>
    internal Action<NetworkView>? Removed;

    /// <summary>Looks up the view of an object of this world by its id; null when there is none.</summary>
    public static NetworkView? Find(World world, int viewId) =>
        world.Services.TryGet<NetworkViews>()?.Get(viewId);

    protected override void OnDestroy()
    {
        Removed?.Invoke(this);
        Removed = null;
    }
}

/// <summary>The networked views of a world by id, kept by the room client.</summary>
public sealed class NetworkViews
{
    private readonly Dictionary<int, NetworkView> _views = new();

    public IReadOnlyCollection<NetworkView> All => _views.Values;
    public int Count => _views.Count;

    public NetworkView? Get(int viewId) => _views.TryGetValue(viewId, out var v) && !v.GameObject.IsDestroyed ? v : null;

    public void Add(NetworkView view) => _views[view.ViewId] = view;
    public void Remove(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
    }

    public void Clear() => _views.Clear();
}

/// <summary>
/// Templates the room may create by name on every device ("Char", the energy bar). Both devices register
/// the same names; an unknown name from the other device is refused.
/// </summary>
public sealed class NetworkTemplates
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public void Register(Template template) => _templates[template.Name] = template;
    public void Register(string name, Template template) => _templates[name] = template;
    public Template? Get(string name) => _templates.TryGetValue(name, out var t) ? t : null;

    /// <summary>The templates a PVP battle creates through the room: chars and energy bars.</summary>
    public static NetworkTemplates ForBattle()
    {
        var t = new NetworkTemplates();
        t.Register("Char", Units.CharTemplate.GameChar);
        t.Register(Battle.VitalityBarTemplate.EnergyBar);
        return t;
    }
}
