namespace Dicefront.Game.Platform;

/// <summary>
/// Addresses the meta game reaches: the web time service (null or empty: none, the device clock is used)
/// and the page the rating window opens.
/// </summary>
public sealed record MetaSettings(string? TimeUrl = null, string RateUrl = MetaSettings.DefaultRateUrl)
{
    public const string DefaultRateUrl = "https://dicefront.example.org/rate";
}
