namespace Dicefront.Game.Platform;

/// <summary>Named analytics events, usually with one integer parameter ("button_press_pve", "press" = 1).</summary>
public interface IAnalytics
{
    void LogEvent(string name, string parameter, int value);
}

/// <summary>Keeps the events in memory; for tests and the headless runner.</summary>
public sealed class MemoryAnalytics : IAnalytics, IAnalyticsWithParameters
{
    private readonly List<(string Name, string Parameter, int Value)> _events = new();
    private readonly List<(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)> _standard = new();

    public IReadOnlyList<(string Name, string Parameter, int Value)> Events => _events;

    /// <summary>The standard events with text parameters, in order.</summary>
    public IReadOnlyList<(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)> StandardEvents => _standard;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (string.IsNullOrEmpty(name)) return;
        _standard.Add((name, parameters.ToArray()));
    }

    public void LogEvent(string name, string parameter, int value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _events.Add((name, parameter ?? "", value));
    }
}
