namespace Dicefront.Game.Platform;

/// <summary>The analytics service's standard events with text parameters (select content, spend currency).</summary>
public interface IAnalyticsWithParameters
{
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}
