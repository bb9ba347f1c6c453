using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>The virus mark on an infected block: shows itself shortly after it appears, hides and goes.</summary>
public class BuffShowHide : Component
{
    public const float ShowDelay = 0.6f;
    public const float RemoveDelay = 0.5f;

    public Animator? Anim;
    /// <summary>The mark's picture, visible between show and removal.</summary>
    public SpriteView? View;
    public Particles? Bubbles;

    private readonly Action _showBuff;
    private readonly Action _destr;
    private bool _hiding;

    public BuffShowHide()
    {
        _showBuff = ShowBuff;
        _destr = Destr;
    }

    /// <inheritdoc/>
    // built again from a removed mark: the template sets the parts anew
    protected override void OnReuse()
    {
        Anim = null;
        View = null;
        Bubbles = null;
        _hiding = false;
    }

    protected override void Start() => Invoke(_showBuff, ShowDelay);

    public void ShowBuff()
    {
        if (_hiding) return;
        Anim?.SetBool("hide", false);
        Anim?.SetBool("show", true);
        if (View is not null) View.Visible = true;
        Bubbles?.Play();
    }

    public void HideBuff()
    {
        if (_hiding) return;
        _hiding = true;
        CancelInvoke(_showBuff);
        Anim?.SetBool("show", false);
        Anim?.SetBool("hide", true);
        Bubbles?.Stop();
        Invoke(_destr, RemoveDelay);
    }

    public void Destr() => World.Destroy(GameObject);
}
