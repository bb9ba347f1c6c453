using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Lobby;

/// <summary>
/// A char's card in the lobby: in the collection, or as one of the five squad slots. Owned cards can be
/// dragged onto a squad slot to put that char into the squad; a click opens the char's info.
/// </summary>
public sealed class LobbyChar : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>Animator "state": pressed, released, swapped into the squad.</summary>
    public const int StatePressed = 1, StateReleased = 2, StateSwapped = 3;

    public bool isDisabled;
    public Label? TextCharName;
    public string CharName = "";
    public string VisCharName = "";
    public Image? CharImage;
    /// <summary>1 to 5 for the squad slots, 0 for collection cards.</summary>
    public int BrigadaID;
    public int ClassLevel;
    public Image? FrameImg;
    public Animator? Anim;
    public SceneObject? LegaFrame;
    /// <summary>Localization key of the char's description, handed to the info window.</summary>
    public string TextCharInfo = "";
    public bool isActive;
    public byte GainLevel;
    /// <summary>The overlay of a char not owned.</summary>
    public SceneObject? Inactive;
    public bool isDragItem = true;

    /// <summary>Where a drag flies (drawn over everything else); "DragLayer" when not set.</summary>
    public SceneObject? DragLayerTransform;

    private SceneObject? _home;
    private System.Numerics.Vector2 _homePosition;
    private int _homeIndex;
    private bool _dragging;
    private bool _scrollInstead;
    private CanvasGroup? _canvasGroup;

    /// <summary>The lobby manager ("LobbyManager"); found when the card starts unless the scene sets it.</summary>
    public LobbyManager? LblMngr;
    private SoundPlayer? _sndClick, _sndDrop, _sndWrong;

    /// <summary>True while this card is being dragged by the pointer.</summary>
    public bool IsDragging => _dragging;

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();

    protected override void Awake()
    {
        _awake = true;
        if (isDisabled)
        {
            GameObject.SetActive(false);
            return;
        }
        Translate();
        _sndClick = Find("ClickSoundDice")?.GetComponent<SoundPlayer>();
        _sndDrop = Find("DropSound")?.GetComponent<SoundPlayer>();
        _sndWrong = Find("WrongSound")?.GetComponent<SoundPlayer>();
        _canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        // listen from the start: a language switched before the card's first frame must reach it too
        Subscribe();
    }

    protected override void Start()
    {
        if (isDisabled) return;
        UpdateChar();
        DragLayerTransform ??= Find("DragLayer");
        LblMngr ??= Find("LobbyManager")?.GetComponent<LobbyManager>();
        Subscribe();
        if (LblMngr is not null && BrigadaID > 0) LblMngr.RegisterSlot(this);
    }

    protected override void OnDestroy()
    {
        if (_subscribed && LblMngr is not null) LblMngr.ChangeLanguageEvent -= onChangeLang;
    }

    private bool _subscribed;

    private void Subscribe()
    {
        if (_subscribed || LblMngr is null) return;
        LblMngr.ChangeLanguageEvent += onChangeLang;
        _subscribed = true;
    }

    /// <summary>Reloads ownership and the gain level and shows them.</summary>
    public void UpdateChar()
    {
        var prefs = Prefs;
        int id = CharsClasses.GetCharIDFromName(CharName);
        if (id > 0 && prefs?.GetInt(PrefsKeys.CharActive(id), 0) == 1)
        {
            isActive = true;
        }
        GainLevel = ReadGain(prefs, id);
        ShowName();
        // a card once owned stays shown as owned
        Inactive?.SetActive(!isActive);
    }

    /// <summary>Marks the char owned and hides the overlay.</summary>
    public void MakeActive()
    {
        isActive = true;
        Inactive?.SetActive(false);
    }

    public void AnimSwap()
    {
        Anim?.SetInteger("state", StateSwapped);
        Anim?.SetTrigger("swap");
    }

    /// <summary>Shows another char on this card (a squad slot taking over a dragged card).</summary>
    public void TakeOver(LobbyChar from)
    {
        CharName = from.CharName;
        VisCharName = from.VisCharName;
        TextCharInfo = from.TextCharInfo;
        ClassLevel = from.ClassLevel;
        GainLevel = from.GainLevel;
        isActive = from.isActive;
        if (TextCharName is not null && from.TextCharName is not null)
        {
            TextCharName.Key = null;
            TextCharName.Text = from.TextCharName.Text;
        }
        if (CharImage is not null && from.CharImage is not null) CharImage.Sprite = from.CharImage.Sprite;
        if (FrameImg is not null && from.FrameImg is not null) FrameImg.Color = from.FrameImg.Color;
        LegaFrame?.SetActive(from.LegaFrame?.ActiveSelf ?? false);
        Inactive?.SetActive(!isActive);
    }

    /// <summary>Shows the char named <paramref name="name"/>, as the collection would (slots at the lobby's start).</summary>
    public void ShowKind(string name)
    {
        CharName = name;
        ClassLevel = CharsClasses.GetCharClassLevelFromName(name);
        TextCharInfo = "Dice/d_" + name;
        CharPicture.Show(name, CharImage, FrameImg, LegaFrame);
        Translate();
        if (IsAttachedToWorld) UpdateChar();
    }

    // ---- pointer ----

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        Anim?.SetInteger("state", StatePressed);
        Tutorial?.ReportStep(TutorialManager.StepPressCard);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e) => Anim?.SetInteger("state", StateReleased);

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (!isDragItem || isDisabled) return;
        LblMngr?.ShowCharInfo(CharName, TextCharInfo, VisCharName, isActive);
        _sndClick?.PlaySound();
        Tutorial?.ReportStep(TutorialManager.StepOpenInfo);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        // a card that cannot fly lets the collection scroll under the pointer instead
        _scrollInstead = !isActive || !isDragItem || BrigadaID > 0;
        if (_scrollInstead)
        {
            if (Scroll is IBeginDragHandler begin) begin.OnBeginDrag(e);
            return;
        }
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        _home = GameObject.Parent;
        _homePosition = rt.AnchoredPosition;
        _homeIndex = GameObject.SiblingIndex;
        var canvasPos = rt.CanvasPosition;
        if (DragLayerTransform is not null) GameObject.SetParent(DragLayerTransform);
        rt.CanvasPosition = canvasPos;
        if (_canvasGroup is not null) _canvasGroup.BlocksRaycasts = false;
        _dragging = true;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (_scrollInstead)
        {
            if (Scroll is IDragHandler drag) drag.OnDrag(e);
            return;
        }
        if (!_dragging) return;
        var rt = GetComponent<RectTransform>();
        if (rt is not null) rt.CanvasPosition += e.Delta;
        LblMngr?.HoverSlot(this, World.Pointer.RaycastTop(e.Position)?.GetComponentInParent<LobbyChar>());
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        if (_scrollInstead)
        {
            _scrollInstead = false;
            return;
        }
        if (!_dragging) return;
        _dragging = false;
        LblMngr?.HoverSlot(this, null);
        // back home at the remembered place: the collection may have scrolled meanwhile, and the place
        // is kept relative to the moving content, so the card lands where its slot in the grid now is
        if (_home is { IsDestroyed: false }) GameObject.SetParent(_home);
        if (GameObject.Parent == _home) GameObject.SetSiblingIndex(_homeIndex);
        var rt = GetComponent<RectTransform>();
        if (rt is not null) rt.AnchoredPosition = _homePosition;
        if (_canvasGroup is not null) _canvasGroup.BlocksRaycasts = true;
    }

    void IDropHandler.OnDrop(PointerEventData e)
    {
        var dragged = e.PointerDrag?.GetComponent<LobbyChar>();
        if (dragged is null || !dragged.IsDragging) return;
        LblMngr?.DropOnCard(dragged, this);
    }

    internal void PlayDrop() => _sndDrop?.PlaySound();

    internal void PlayWrong() => _sndWrong?.PlaySound();

    private void onChangeLang()
    {
        Translate();
        UpdateChar();
    }

    private void Translate()
    {
        var loc = IsAttachedToWorld ? World.Services.TryGet<ILocalization>() : null;
        var key = "Dice/t_" + CharName;
        VisCharName = loc?.Get(key) ?? CharName;
        ShowName();
    }

    private void ShowName()
    {
        if (TextCharName is null) return;
        TextCharName.Key = null;
        TextCharName.Text = GainLevel != 0
            ? "+" + GainLevel.ToString(CultureInfo.InvariantCulture) + " " + VisCharName
            : VisCharName;
    }

    private static byte ReadGain(PlayerPrefsSafe? prefs, int id)
    {
        if (prefs is null || id <= 0) return 0;
        return (byte)Math.Clamp(prefs.GetInt(PrefsKeys.CharGain(id), 0), 0, byte.MaxValue);
    }

    private ScrollView? Scroll => GameObject.GetComponentInParent<ScrollView>();

    private TutorialManager? Tutorial => LblMngr?.TtrMngr;

    // set once the card woke on its scene object; before that it only holds what the scene gave it
    private bool IsAttachedToWorld => _awake;
    private bool _awake;
}
