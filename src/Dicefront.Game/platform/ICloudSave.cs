namespace Dicefront.Game.Platform;

/// <summary>
/// The saved game of a linked account, as the lobby's refresh writes it: the record is built from what the
/// preferences store holds at that moment (totals, counters, tutorial step, chars and progress rewards).
/// </summary>
public interface ICloudSave
{
    /// <summary>Writes the saved game; <paramref name="status"/> later receives the name of the outcome.</summary>
    void WriteProgress(Action<string> status);
}
