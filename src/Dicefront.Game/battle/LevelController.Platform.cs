using Dicefront.Game.Platform;

namespace Dicefront.Game.Battle;

/// <summary>The platform's back action and focus changes reach the battle controller.</summary>
public partial class LevelController : IBackAction, IApplicationFocus
{
    /// <summary>The back key pauses or resumes, like the pause button.</summary>
    public bool OnBack()
    {
        ButtonPressPauseGame();
        return true;
    }
}
