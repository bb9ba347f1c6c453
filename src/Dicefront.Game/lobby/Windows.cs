using Dicefront.Engine;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The common behaviour of the lobby's pop-up windows: the show animation, the fade background behind
/// them, and hiding by themselves after a while when asked. Open windows form a stack: the newest is on
/// top, Escape closes it first, and a modal one keeps pointers from what lies under it.
/// </summary>
public sealed class Windows : Component
{
    public const float DefaultAutoHideTime = 2f;

    /// <summary>The window's animation: triggers "show" and "close".</summary>
    public Animator? Anim;
    /// <summary>The fade background, a "show" bool.</summary>
    public Animator? BGFadeAnim;
    public bool isAutoHide;
    public float AutoHideTime = DefaultAutoHideTime;
    public Label? TextMessage;
    public bool withFade = true;

    /// <summary>Seconds between "close" and hiding the window.</summary>
    public float CloseTime = 0.25f;

    private string? Msg;
    private bool _closing;
    private long _openedAt;
    private static long s_openCounter;

    public bool IsOpen => GameObject.ActiveSelf && !_closing;

    public event Action? Opened;
    public event Action? Closed;

    /// <summary>Opens the window over the others.</summary>
    public void Show()
    {
        _closing = false;
        CancelInvoke(FinishClose);
        CancelInvoke(HideWindow);
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        _openedAt = Interlocked.Increment(ref s_openCounter);
        Find(TutorialManager.ObjectName)?.GetComponent<TutorialManager>()?.WindowShown();
        Anim?.SetTrigger("show");
        if (withFade && BGFadeAnim is not null)
        {
            BGFadeAnim.GameObject.SetActive(true);
            BGFadeAnim.SetBool("show", true);
        }
        if (isAutoHide) Invoke(HideWindow, AutoHideTime);
        Opened?.Invoke();
    }

    /// <summary>Plays "close" and hides the window when it has played.</summary>
    public void HideWindow()
    {
        if (!GameObject.ActiveSelf || _closing) return;
        _closing = true;
        CancelInvoke(HideWindow);
        Anim?.SetTrigger("close");
        BGFadeHide();
        if (CloseTime <= 0f || World.Clock.TimeScale <= 0f) FinishClose();
        else Invoke(FinishClose, CloseTime);
    }

    /// <summary>Hides the window at once.</summary>
    public void CloseWindow()
    {
        CancelInvoke();
        BGFadeHide();
        FinishClose();
    }

    public void BGFadeHide()
    {
        if (!withFade || BGFadeAnim is null) return;
        BGFadeAnim.SetBool("show", false);
        BGFadeAnim.GameObject.SetActive(false);
    }

    public void SetTextMsg(string msg)
    {
        Msg = msg;
        if (TextMessage is null) return;
        TextMessage.Key = msg;
        TextMessage.Text = msg;
    }

    /// <summary>The message last set, or null.</summary>
    public string? Message => Msg;

    // switched off mid-close: the timed hide would never run, so finish it now
    protected override void OnDisable()
    {
        if (!_closing) return;
        CancelInvoke(FinishClose);
        FinishClose();
    }

    private void FinishClose()
    {
        bool wasShown = GameObject.ActiveSelf;
        _closing = false;
        GameObject.SetActive(false);
        if (wasShown) Closed?.Invoke();
    }

    /// <summary>Closes the most recently opened window of the world; false when none is open.</summary>
    public static bool CloseTopmost(World world)
    {
        var open = new List<Windows>();
        world.FindObjectsOfType(open);
        Windows? top = null;
        foreach (var w in open)
        {
            if (w.IsOpen && (top is null || w._openedAt > top._openedAt)) top = w;
        }
        if (top is null) return false;
        top.HideWindow();
        return true;
    }

    /// <summary>True when any window of the world is open.</summary>
    public static bool AnyOpen(World world)
    {
        var open = new List<Windows>();
        world.FindObjectsOfType(open);
        return open.Exists(w => w.IsOpen);
    }
}
