namespace Dicefront.Game.Platform;

/// <summary>
/// A component that answers the platform's back action (Escape on the desktop, the back key on a
/// phone): close a window, pause, or ask before quitting. The host asks the most recently created
/// one first and stops at the first that answers true.
/// </summary>
public interface IBackAction
{
    bool OnBack();
}
