using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Progression;

/// <summary>
/// The wheel of luck: after a rewarded ad it turns once at up to 200 degrees a second, the player stops it,
/// it brakes with a random strength and the item under the pointer is won. Thirty items of 12 degrees;
/// one may be a char kind the player does not own yet. A new wheel is made 6 s after every spin.
/// </summary>
#pragma warning disable CS8981 // the game names this component in lower case
public sealed class wheellucky : Component
#pragma warning restore CS8981
{
    public enum SpinType
    {
        Stone = 0,
        Gold = 1,
        Fragments = 2,
        Drawing = 3,
        Adamant = 4,
        Dice = 5,
    }

    public const int ItemCount = 30;
    public const float ItemDegrees = 12f;
    public const float MaxSpeed = 200f;
    public const float StopButtonDelay = 3f;
    public const float NewWheelDelay = 6f;
    public const float StopSpeed = 0.0005f;

    /// <summary>Item pictures by prize kind.</summary>
    public static readonly string[] spinSprites = ["icon/stone", "coin", "star", "icon/scroll", "gem", "die"];

    public Button? ButtonStartSpin, ButtonStopSpin;
    public List<SpinItemScript> spinItems { get; } = new();
    public SoundPlayer? SndFortuneClick, sndWin, SoundFireworks;
    public Image? SpuperPrizeImage, SuperPrizeFrame;
    public SceneObject? SuperPrizeLegaFrame;
    public Label? SuperPrizeText;
    public SceneObject? ContainerWheelActive, ContainerWheelDisactive;
    public Particles? luckyPS;

    /// <summary>The turning disc and the radius, in canvas units, at which items sit around its centre.</summary>
    public Image? WheelDisc;
    public float ItemRadius = 300f;

    /// <summary>How far inside its picture an item's amount sits, towards the centre.</summary>
    public float LabelInset = 60f;

    /// <summary>Tints of the item pictures by prize kind.</summary>
    public static readonly Color[] spinColors =
    [
        new(0.8f, 0.86f, 1f), new(1f, 0.82f, 0.25f), new(1f, 0.6f, 0.9f), new(1f, 0.88f, 0.62f), new(0.45f, 0.85f, 1f), Color.White,
    ];

    public Action? UpdateExpInfo;
    public Action? UpdateCharsList;
    public Action<string, int, int>? AnimateAmount;

    public bool isSpined;
    public bool isStoped;
    public float rZ;
    public float curSpinSpeed;
    public float stopedStrength;
    public bool sndClickTrriger;
    public int dID = -1;

    /// <summary>The prize of the last spin; null before one was won.</summary>
    public SpinItemScript? LastPrize { get; private set; }

    /// <summary>True after an ad unlocked a spin that has not been started yet.</summary>
    public bool SpinUnlocked { get; private set; }

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();

    protected override void Start()
    {
        GenerateWheel();
        ContainerWheelActive?.SetActive(false);
        ContainerWheelDisactive?.SetActive(true);
        // the spin button stays in sight, locked until an ad unlocks a spin
        if (ButtonStartSpin is not null)
        {
            ButtonStartSpin.GameObject.SetActive(true);
            ButtonStartSpin.Interactable = SpinUnlocked;
        }

        ButtonStopSpin?.GameObject.SetActive(false);
    }

    /// <summary>Called when the window is shown.</summary>
    public void OnShown()
    {
        if (!isSpined)
        {
            rZ = 0f;
            ApplyRotation();
        }

        ShowSuperPrize();
    }

    public void GenerateWheel()
    {
        rZ = 0f;
        var random = Random;
        for (var i = 0; i < spinItems.Count; i++)
        {
            SpinType kind;
            int amount;
            if (CharsClasses.randomChance(random, 8)) { kind = SpinType.Gold; amount = random.Range(1, 6); }
            else if (CharsClasses.randomChance(random, 12)) { kind = SpinType.Drawing; amount = 1; }
            else if (CharsClasses.randomChance(random, 20)) { kind = SpinType.Fragments; amount = 10 * random.Range(1, 3); }
            else { kind = SpinType.Adamant; amount = 10 * random.Range(1, 11); }
            spinItems[i].SetSpin((int)kind, amount, spinSprites[(int)kind], false);
            if (spinItems[i].spinImage is { } img) img.Color = spinColors[(int)kind];
        }

        dID = -1;
        var prefs = Prefs;
        var candidates = new List<int>();
        foreach (var k in CharsClasses.Kinds)
        {
            if (k.ClassLevel == CharsClasses.ClassPremiumDice) continue;
            if ((prefs?.GetInt(PrefsKeys.CharActive(k.Id), 0) ?? 0) == 0) candidates.Add(k.Id);
        }

        if (candidates.Count > 0 && spinItems.Count > 0)
        {
            dID = candidates[random.Range(0, candidates.Count)];
            spinItems[0].SetSpecialSpinDice(dID);
        }

        SetFixed(4, SpinType.Stone, 5);
        SetFixed(11, SpinType.Gold, 20);
        SetFixed(18, SpinType.Drawing, 5);
        SetFixed(25, SpinType.Adamant, 3000);
        ShowSuperPrize();
        ApplyRotation();
    }

    private void SetFixed(int index, SpinType kind, int amount)
    {
        if (index >= spinItems.Count) return;
        spinItems[index].SetSpin((int)kind, amount, spinSprites[(int)kind], true);
        if (spinItems[index].spinImage is { } img) img.Color = spinColors[(int)kind];
    }

    private void ShowSuperPrize()
    {
        if (dID < 0 || spinItems.Count == 0)
        {
            SuperPrizeFrame?.GameObject.SetActive(false);
            SuperPrizeLegaFrame?.SetActive(false);
            return;
        }

        var item = spinItems[0];
        item.RefreshDiceName();
        SuperPrizeFrame?.GameObject.SetActive(true);
        ShowPrizeText(item.DiceNameKey, item.diceName);

        CharPicture.Show(item.CharName, SpuperPrizeImage, SuperPrizeFrame, SuperPrizeLegaFrame);
    }

    /// <summary>The ad's reward: the wheel can be turned once.</summary>
    public void UnlockSpin()
    {
        SpinUnlocked = true;
        ContainerWheelDisactive?.SetActive(false);
        ContainerWheelActive?.SetActive(true);
        if (ButtonStartSpin is not null)
        {
            ButtonStartSpin.GameObject.SetActive(true);
            ButtonStartSpin.Interactable = true;
        }
    }

    /// <summary>An ad is ready: the spin button shows, locked until the ad is watched.</summary>
    public void ShowLockedSpinButton()
    {
        if (isSpined) return;
        ContainerWheelDisactive?.SetActive(false);
        ContainerWheelActive?.SetActive(true);
        if (ButtonStartSpin is not null)
        {
            ButtonStartSpin.GameObject.SetActive(true);
            ButtonStartSpin.Interactable = SpinUnlocked;
        }
    }

    public void StartSpinWheel()
    {
        // one spin per ad: a second click, or a click while turning, starts nothing
        if (!SpinUnlocked || isSpined) return;
        SpinUnlocked = false;
        rZ = 0f;
        if (ButtonStartSpin is not null)
        {
            ButtonStartSpin.Interactable = false;
            ButtonStartSpin.GameObject.SetActive(false);
        }

        ContainerWheelDisactive?.SetActive(false);
        isSpined = true;
        isStoped = false;
        curSpinSpeed = 0f;
        if (ButtonStopSpin is not null) ButtonStopSpin.Interactable = false;
        Invoke(ShowStopSpinButton, StopButtonDelay);
    }

    public void ShowStopSpinButton()
    {
        if (!isSpined || isStoped || ButtonStopSpin is null) return;
        ButtonStopSpin.GameObject.SetActive(true);
        ButtonStopSpin.Interactable = true;
    }

    /// <summary>True once the stop may be pressed (the stop button is up).</summary>
    public bool CanStop => isSpined && !isStoped && ButtonStopSpin is { Interactable: true } && ButtonStopSpin.GameObject.ActiveSelf;

    public void StopSpinWheel()
    {
        if (!isSpined || isStoped) return;
        stopedStrength = Random.Range(0.01f, 0.1f) + 0.03f;
        if (ButtonStopSpin is not null)
        {
            ButtonStopSpin.Interactable = false;
            ButtonStopSpin.GameObject.SetActive(false);
        }

        isStoped = true;
    }

    /// <summary>The index of the item under the pointer at an angle, and whether it is in its highlight zone.</summary>
    public static (int Index, bool Highlight) ItemUnderPointer(float angle, int itemCount = ItemCount)
    {
        var a = (int)MathF.Round(MathF.Abs(angle - 5f));
        var slot = a / 12;
        var index = slot == 0 ? itemCount - ItemCount : itemCount - slot;
        index = Math.Clamp(index, 0, Math.Max(0, itemCount - 1));
        return (index, a % 12 < 3);
    }

    protected override void Update(float dt)
    {
        if (!isSpined) return;
        rZ -= dt * (MaxSpeed * Math.Clamp(curSpinSpeed, 0f, 1f));
        var (index, highlight) = ItemUnderPointer(rZ, spinItems.Count);
        var item = spinItems.Count > 0 ? spinItems[index] : null;
        if (highlight && item is not null)
        {
            ShowInPanel(item);
            if (!sndClickTrriger)
            {
                SndFortuneClick?.PlaySound();
                sndClickTrriger = true;
            }
        }
        else
        {
            sndClickTrriger = false;
        }

        if (isStoped)
        {
            curSpinSpeed -= dt * stopedStrength;
            if (curSpinSpeed < StopSpeed && item is not null)
            {
                LastPrize = item;
                ShowInPanel(item);
                SaveWheelPrize(item);
                item.PlayGetWinAnim();
                if (item.itemSpinType == SpinType.Dice)
                {
                    SoundFireworks?.PlaySound();
                    luckyPS?.Play();
                }

                sndWin?.PlaySound();
                isSpined = false;
                curSpinSpeed = 0f;
                if (ButtonStartSpin is not null) ButtonStartSpin.Interactable = false;
                Invoke(FortuneDosntWork, NewWheelDelay);
            }
        }
        else if (curSpinSpeed < 1f)
        {
            curSpinSpeed += dt * 0.5f;
        }

        if (rZ < -360f) rZ = 0f;
        ApplyRotation();
    }

    private void ShowInPanel(SpinItemScript item)
    {
        if (item.itemSpinType == SpinType.Dice)
        {
            SuperPrizeFrame?.GameObject.SetActive(true);
            if (SuperPrizeFrame is not null && item.spinDiceFrame is not null) SuperPrizeFrame.Color = item.spinDiceFrame.Color;
            SuperPrizeLegaFrame?.SetActive(item.spinDiceFrameLega?.ActiveSelf ?? false);
            if (SpuperPrizeImage is not null) SpuperPrizeImage.Sprite = "char/" + item.dID;
            ShowPrizeText(item.DiceNameKey, item.diceName);
        }
        else
        {
            SuperPrizeLegaFrame?.SetActive(false);
            SuperPrizeFrame?.GameObject.SetActive(false);
            if (SpuperPrizeImage is not null) SpuperPrizeImage.Sprite = spinSprites[(int)item.itemSpinType];
            ShowPrizeText(null, item.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    // A kind's name is shown by its key, so it follows a language change while it is up; an amount is plain text.
    private void ShowPrizeText(string? key, string text)
    {
        if (SuperPrizeText is null) return;
        SuperPrizeText.Key = key;
        SuperPrizeText.Text = text;
    }

    /// <summary>The preferences key of a currency kind; null for the dice.</summary>
    public static string? KeyOf(SpinType kind) => kind switch
    {
        SpinType.Stone => PrefsKeys.StonesAmount,
        SpinType.Gold => PrefsKeys.GoldAmount,
        SpinType.Fragments => PrefsKeys.FragmentsAmount,
        SpinType.Drawing => PrefsKeys.DrawingAmount,
        SpinType.Adamant => PrefsKeys.AdamantAmount,
        _ => null,
    };

    public void SaveWheelPrize(SpinItemScript spinItem)
    {
        var prefs = Prefs;
        if (prefs is null) return;
        if (KeyOf(spinItem.itemSpinType) is { } key)
        {
            var old = prefs.GetInt(key, 0);
            var now = new SecureInt(old) + spinItem.itemAmount;
            prefs.SetInt(key, now);
            AnimateAmount?.Invoke(key, old, now.GetValue());
            UpdateExpInfo?.Invoke();
            return;
        }

        if (spinItem.itemSpinType == SpinType.Dice && CharsClasses.GetCharIDFromName(spinItem.CharName) is > 0 and var id)
        {
            prefs.SetInt(PrefsKeys.CharActive(id), 1);
            UpdateCharsList?.Invoke();
            UpdateExpInfo?.Invoke();
            World.Services.TryGet<IAnalytics>()?.LogEvent("fortune_dice_droped", spinItem.diceName, 1);
            return;
        }

        UpdateExpInfo?.Invoke();
    }

    public void FortuneDosntWork()
    {
        ContainerWheelActive?.SetActive(false);
        ContainerWheelDisactive?.SetActive(true);
        if (ButtonStartSpin is not null)
        {
            ButtonStartSpin.GameObject.SetActive(true);
            ButtonStartSpin.Interactable = SpinUnlocked;
        }

        GenerateWheel();
    }

    /// <summary>Turns the disc and places the items around it for the current angle.</summary>
    public void ApplyRotation()
    {
        // the disc's segment edges sit 5 degrees past the items' 12-degree marks (see ItemUnderPointer)
        if (WheelDisc is not null) WheelDisc.Rotation = rZ - 5f;
        for (var i = 0; i < spinItems.Count; i++)
        {
            var rt = spinItems[i].GetComponent<RectTransform>();
            if (rt is null) continue;
            var clockwise = (ItemDegrees * i - 1f - rZ) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(clockwise), MathF.Cos(clockwise));
            rt.AnchoredPosition = ItemRadius * dir;
            if (spinItems[i].spinText?.GetComponent<RectTransform>() is { } label) label.AnchoredPosition = -LabelInset * dir;
        }
    }
}
