namespace Dicefront.Game.Battle;

// Members the blocks need before the Coop flow exists.
public partial class LevelController
{
    /// <summary>A Coop monster reached the defenders' line: one life is lost.</summary>
    public void DecLifeCoop()
    {
        CoopModeLifeCount -= 1;
        ShowCoopLives();
    }
}
