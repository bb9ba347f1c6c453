using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Battle;

/// <summary>
/// A squad slot card under the board. It stands for one char: dragging it onto another card merges the
/// two chars, dropping it on the garbage slot discards its char.
/// </summary>
public class DragItem : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>The char on the board this card stands for.</summary>
    public Char? LinkedChar;
    /// <summary>Its char was merged away or discarded; the card goes 0.7 s later with the char.</summary>
    public bool isDestr;
    /// <summary>Its char is turned to stone: no drag, touch or drop.</summary>
    public bool isFreeze;
    /// <summary>The battle has stopped; the card no longer reacts.</summary>
    public bool stopGame;
    /// <summary>The char of the card last dropped onto this one.</summary>
    public Char? GameChar;
    /// <summary>The card's anchored position before a drag.</summary>
    public Vector3 startPos;

    public Image? CharImage;
    public Image? FrameImage;
    public SceneObject? LegaFrame;
    public Label? TextLevel;
    public Label? ComboText;
    /// <summary>The card's own highlight while it is touched.</summary>
    public SceneObject? SelectFrame;
    public Animator? Anim;
    /// <summary>The stone cover shown while the char is petrified ("show", "cancel").</summary>
    public Animator? StoneAnim;
    public CanvasGroup? Group;

    /// <summary>The slot of <see cref="LevelController.Brigada"/> holding this card.</summary>
    public int SlotIndex = -1;
    public LevelController? LvlCtrl;

    private SceneObject? _homeParent;
    private bool _dragging;
    /// <summary>Seconds a card takes to fly back to its slot after a drop that did nothing.</summary>
    public const float FlyBackTime = 0.18f;
    private float _flyLeft;
    private Vector2 _flyFrom;

    protected override void Awake()
    {
        LvlCtrl = World.Find(LevelController.ObjectName)?.GetComponent<LevelController>();
        Anim ??= GetComponent<Animator>();
        Group ??= GetComponent<CanvasGroup>();
        if (LvlCtrl is not null)
        {
            LvlCtrl.SelChar.Subscribe(OnSelChar, this);
            LvlCtrl.UpdatePlayerComboText.Subscribe(SetVisComboText, this);
            LvlCtrl.StopGame.Subscribe(OnStopGame, this);
        }
        Anim?.SetTrigger("show");
    }

    private bool CanAct => !stopGame && !isDestr && !isFreeze && !Paused && LinkedChar is { isDead: false };

    // while the battle is paused the squad takes no touch, drag or drop
    private bool Paused => LvlCtrl is { pauseGame: true };

    // ---- refresh from the char ----

    /// <summary>Copies the char's picture, frame colour and legendary mark.</summary>
    public void SetImage()
    {
        var ch = LinkedChar;
        if (ch is null) return;
        if (CharImage is not null && ch.CharImg is { } img)
        {
            CharImage.Sprite = img.Picture;
            CharImage.Variant = img.Variant;
            CharImage.Level = ch.CharLevel;
        }
        if (FrameImage is not null && ch.FrameBG is { } frame) FrameImage.Color = frame.Tint;
        LegaFrame?.SetActive(ch.LegaFrame is { ActiveSelf: true });
    }

    /// <summary>Shows the char's level and refreshes the pictures (not for a card on its way out).</summary>
    public void InfoUpdate()
    {
        if (isDestr) return;
        var ch = LinkedChar;
        if (ch is null) return;
        if (TextLevel is not null) TextLevel.Text = ch.CharLevel.ToString();
        SetImage();
    }

    /// <summary>The combo label belongs to "PremDice2Combo" cards and shows the player's combo count.</summary>
    public void SetVisComboText()
    {
        if (ComboText is null) return;
        bool show = LinkedChar is { CharName: "PremDice2Combo" };
        ComboText.GameObject.SetActive(show);
        if (show && LvlCtrl is not null) ComboText.Text = "x" + LvlCtrl.PlayerComboCount;
    }

    /// <summary>A Mimik's card takes the picture and frame colour of the card it copies.</summary>
    public void CopyPicture(DragItem other)
    {
        if (CharImage is not null && other.CharImage is not null)
        {
            CharImage.Sprite = other.CharImage.Sprite;
            CharImage.Variant = other.CharImage.Variant;
        }
        if (FrameImage is not null && other.FrameImage is not null) FrameImage.Color = other.FrameImage.Color;
    }

    /// <summary>Shows the legendary mark when the copied char has one.</summary>
    public void CopyLegendaryMark(Char other) => LegaFrame?.SetActive(other.LegaFrame is { ActiveSelf: true });

    // ---- stone and soul ----

    public void SetFreeze()
    {
        isFreeze = true;
        ReturnHome();
        Anim?.SetInteger("state", 0);
        if (StoneAnim is not null)
        {
            StoneAnim.GameObject.SetActive(true);
            StoneAnim.ResetTrigger("cancel");
            StoneAnim.SetTrigger("show");
        }
        if (LinkedChar is { isEnemy: false }) LvlCtrl?.StoneSound?.PlaySound();
    }

    public void CancelFreeze()
    {
        if (StoneAnim is not null)
        {
            StoneAnim.SetTrigger("cancel");
            StoneAnim.ResetTrigger("show");
            StoneAnim.GameObject.SetActive(false);
        }
        isFreeze = false;
    }

    /// <summary>The soul of a killed char rises from its card.</summary>
    public void ShowSoul()
    {
        var parent = World.Find(BattleObjects.SafeArea);
        var obj = World.Instantiate(BlockTemplates.DiceSoul, Vector3.Zero, parent);
        obj.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var rect = obj.GetComponent<RectTransform>();
        var mine = GetComponent<RectTransform>();
        if (rect is not null && mine is not null) rect.CanvasPosition = mine.CanvasPosition;
        obj.GetComponent<DiceSoulScript>()?.SetSoulParams(CharImage?.Sprite ?? "char", TextLevel?.Text ?? "");
    }

    // ---- notifications ----

    private void OnSelChar()
    {
        SelectFrame?.SetActive(false);
        LinkedChar?.SelChar();
    }

    private void OnStopGame()
    {
        stopGame = true;
        ReturnHome();
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData e)
    {
        if (stopGame || isDestr || isFreeze || Paused) return;
        LvlCtrl?.SelChar.Raise();
        LinkedChar?.Frame?.SetActive(true);
        SelectFrame?.SetActive(true);
        Anim?.SetInteger("state", 1);
    }

    public void OnPointerUp(PointerEventData e) => Anim?.SetInteger("state", 0);

    public void OnPointerClick(PointerEventData e) => LvlCtrl?.ClickSound?.PlaySound();

    public void OnBeginDrag(PointerEventData e)
    {
        if (!CanAct) return;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        _dragging = true;
        _homeParent = GameObject.Parent;
        // caught again on its way back: home is where it was flying to
        if (_flyLeft > 0f) rect.AnchoredPosition = new Vector2(startPos.X, startPos.Y);
        _flyLeft = 0f;
        startPos = new Vector3(rect.AnchoredPosition, 0f);
        var canvasPos = rect.CanvasPosition;
        var layer = World.Find(BattleObjects.DragLayer);
        if (layer is not null)
        {
            GameObject.SetParent(layer);
            GameObject.SetAsLastSibling();
            rect.CanvasPosition = canvasPos;
        }
        // the flying card must not hide the card under the pointer from the drop
        if (Group is not null) Group.BlocksRaycasts = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        if (Paused)
        {
            ReturnHome();
            return;
        }

        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        // pointer events are already in canvas units, so the canvas scale is 1
        rect.AnchoredPosition += e.Delta;
    }

    public void OnEndDrag(PointerEventData e) => ReturnHome();

    /// <summary>Back to the slot and the card's parent, taking touches again; the card flies the way back.</summary>
    private void ReturnHome()
    {
        if (!_dragging) return;
        _dragging = false;
        var rect = GetComponent<RectTransform>();
        var at = rect?.CanvasPosition;
        if (_homeParent is { Alive: true } && GameObject.Parent != _homeParent) GameObject.SetParent(_homeParent);
        if (rect is not null && at is { } dropped)
        {
            rect.CanvasPosition = dropped;
            _flyFrom = rect.AnchoredPosition;
            _flyLeft = FlyBackTime;
            ResumeUpdates();
            // merged, discarded or the battle over: no flight, the card is about to go
            if (stopGame || isDestr) Land(rect);
        }

        if (Group is not null) Group.BlocksRaycasts = true;
    }

    protected override void Update(float dt)
    {
        if (_flyLeft <= 0f)
        {
            // a card at rest has nothing to update until it flies back again
            PauseUpdates();
            return;
        }
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        _flyLeft -= dt;
        if (_flyLeft <= 0f)
        {
            Land(rect);
            return;
        }

        var k = 1f - _flyLeft / FlyBackTime;
        k = 1f - (1f - k) * (1f - k);
        rect.AnchoredPosition = Vector2.Lerp(_flyFrom, new Vector2(startPos.X, startPos.Y), k);
    }

    private void Land(RectTransform rect)
    {
        _flyLeft = 0f;
        rect.AnchoredPosition = new Vector2(startPos.X, startPos.Y);
    }

    /// <summary>True while the card is on its way back to its slot.</summary>
    public bool IsFlyingBack => _flyLeft > 0f;

    public bool IsDragging => _dragging;

    /// <summary>Another card was dropped on this one: merge, copy (Mimik) or refuse.</summary>
    public void OnDrop(PointerEventData e)
    {
        var dragged = e.PointerDrag?.GetComponent<DragItem>();
        DropCard(dragged);
    }

    /// <summary>The merge rules of a drop of <paramref name="dragged"/> onto this card.</summary>
    public void DropCard(DragItem? dragged)
    {
        if (dragged is null || ReferenceEquals(dragged, this)) return;
        int outcome = Drop(dragged);
        ReplayRecorder.Note(World, ReplayInputKind.Merge, dragged.SlotIndex, SlotIndex, outcome);
    }

    /// <summary>What a drop came to.</summary>
    internal const int DropRefused = 0, DropMerged = 1, DropCopied = 2;

    internal int Drop(DragItem dragged)
    {
        var lvl = LvlCtrl;
        var target = LinkedChar;
        if (lvl is null || lvl.pauseGame || stopGame || isDestr || isFreeze || target is null || target.isDead) return DropRefused;
        if (ReferenceEquals(dragged, this) || dragged.isDestr) return DropRefused;
        GameChar = dragged.LinkedChar;
        var other = GameChar;
        if (other is null || other.isDead || dragged.isFreeze) return DropRefused;

        if (target.CharName == other.CharName && target.CharLevel + other.CharLevel <= LevelController.MaxCharLevel)
        {
            lvl.IncComboCount(false);
            lvl.MergeChars(target, other, false);
            lvl.UpdatePlayerComboText.Raise();
            InfoUpdate();
            other.Destr(false);
            dragged.isDestr = true;
            return DropMerged;
        }

        bool mimikHere = target.Kind.CopiesKind;
        bool mimikThere = other.Kind.CopiesKind;
        if (mimikHere != mimikThere)
        {
            if (mimikHere) CopyPicture(dragged);
            else dragged.CopyPicture(this);
            lvl.IncComboCount(false);
            lvl.MergeChars(target, other, false);
            lvl.UpdatePlayerComboText.Raise();
            return DropCopied;
        }

        lvl.WrongSound?.PlaySound();
        var why = target.CharName == other.CharName ? RefusalHint.LevelTooHigh : RefusalHint.CannotMerge;
        RefusalHint.Of(World)?.Refuse(why, GameObject);
        return DropRefused;
    }
}
