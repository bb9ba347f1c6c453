using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>The virus mark on an infected block: fades in shortly after it appears, fades out and goes.</summary>
public partial class BuffShowHide : Component
{
    public Animator? Anim;

    public void ShowBuff() { }

    public void HideBuff() { }

    public void Destr() { }
}
