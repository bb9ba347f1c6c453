using Dicefront.Engine;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The common behaviour of the lobby's pop-up windows on top of the engine's <see cref="Window"/> (which
/// puts them on the world's window stack: the newest on top, Escape closes it first, a modal one keeps
/// pointers from what lies under it): the fade background behind them, hiding by themselves after a
/// while when asked, and the tutorial's look at every window shown.
/// </summary>
public sealed class Windows : Component
{
    public const float DefaultAutoHideTime = 2f;

    /// <summary>The window's animation: triggers "show" and "close" (set by the engine window).</summary>
    public Animator? Anim;
    /// <summary>A separate fade background, a "show" bool; null when the window's own backdrop fades with it.</summary>
    public Animator? BGFadeAnim;
    public bool isAutoHide;
    public float AutoHideTime = DefaultAutoHideTime;
    public Label? TextMessage;
    public bool withFade = true;

    private string? Msg;
    private Window? _window;

    public bool IsOpen => Engine.IsOpen;

    public event Action? Opened;
    public event Action? Closed;

    private Window Engine
    {
        get
        {
            if (_window is null)
            {
                _window = GetComponent<Window>() ?? GameObject.AddComponent(new Window { Modal = withFade });
                _window.Opened += () => Opened?.Invoke();
                _window.Closed += () => Closed?.Invoke();
            }
            return _window;
        }
    }

    protected override void Awake() => _ = Engine;

    /// <summary>Opens the window over the others.</summary>
    public void Show()
    {
        CancelInvoke(HideWindow);
        GameObject.SetAsLastSibling();
        Engine.Show();
        Find(TutorialManager.ObjectName)?.GetComponent<TutorialManager>()?.WindowShown();
        if (withFade && BGFadeAnim is not null)
        {
            BGFadeAnim.GameObject.SetActive(true);
            BGFadeAnim.SetBool("show", true);
        }
        if (isAutoHide) Invoke(HideWindow, AutoHideTime);
    }

    /// <summary>Plays "close" and hides the window when it has played.</summary>
    public void HideWindow()
    {
        CancelInvoke(HideWindow);
        BGFadeHide();
        Engine.Close();
    }

    /// <summary>Hides the window at once.</summary>
    public void CloseWindow()
    {
        CancelInvoke(HideWindow);
        BGFadeHide();
        var w = Engine;
        var delay = w.CloseDelay;
        w.CloseDelay = 0f;
        w.Close();
        w.CloseDelay = delay;
        GameObject.SetActive(false);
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

    /// <summary>Closes the topmost window of the world; false when none is open.</summary>
    public static bool CloseTopmost(World world) => world.Windows.Back();
}
