/*
 * Gives the engine tests a component that writes its lifecycle calls and timed routines into a
 * list, which several probes can share to show their relative order, and a Run helper that ticks a
 * world for a span of time.
 */
namespace Dicefront.Engine.Tests;

/// <summary>A component that records what happens to it, in order, into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Id { get; set; } = "p";

    public void Mark(string what) => Journal.Add($"{Id}:{what}@{Time:0.00}");

    public void A() => Journal.Add($"{Id}:A@{Time:0.00}");
    public void B() => Journal.Add($"{Id}:B@{Time:0.00}");
    public void C() => Journal.Add($"{Id}:C@{Time:0.00}");

    protected override void Awake() => Journal.Add($"{Id}:Awake");
    protected override void OnEnable() => Journal.Add($"{Id}:OnEnable");
    protected override void Start() => Journal.Add($"{Id}:Start");
    protected override void OnDisable() => Journal.Add($"{Id}:OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Id}:OnDestroy");
}

internal static class WorldExtensions
{
    public static void Run(this World world, float seconds, float step = 0.02f)
    {
        // Rounded, because float division can land just below a whole number and a cast alone
        // would drop a tick.
        int steps = (int)Math.Round(seconds / step);
        for (int i = 0; i < steps; i++) world.Tick(step);
    }
}
