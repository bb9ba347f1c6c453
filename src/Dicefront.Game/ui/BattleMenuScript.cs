using Dicefront.Engine;

namespace Dicefront.Game.UI;

/// <summary>Shows and hides the in-battle menu through its animator.</summary>
public sealed class BattleMenuScript : Component
{
    public Animator? Anim;
    public bool MenuVisible;

    protected override void Awake() => Anim ??= GetComponent<Animator>();

    /// <summary>Bound to the battle menu button.</summary>
    public void ShowHideMenu()
    {
        Anim?.SetBool("show", !MenuVisible);
        MenuVisible = !MenuVisible;
    }
}
