namespace Dicefront.Game.Platform;

/// <summary>How the host started the game: the random seed and whether the bot plays the battle.</summary>
public sealed record LaunchSettings(int Seed, bool Autoplay);
