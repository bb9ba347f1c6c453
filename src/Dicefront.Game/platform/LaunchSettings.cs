namespace Dicefront.Game.Platform;

/// <summary>
/// How the host started the game: the random seed, whether the bot plays the battle, and a lobby screen
/// to open at once (null for none).
/// </summary>
public sealed record LaunchSettings(int Seed, bool Autoplay, string? OpenWindow = null);
