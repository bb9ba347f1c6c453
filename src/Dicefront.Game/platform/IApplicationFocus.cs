namespace Dicefront.Game.Platform;

/// <summary>A component told when the game's window (or app) gains or loses the player's focus.</summary>
public interface IApplicationFocus
{
    void OnApplicationFocus(bool hasFocus);
}
