using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Units;

namespace Dicefront.Game.Progression;

/// <summary>One of the wheel's thirty items: a currency amount or the dice super prize.</summary>
public sealed class SpinItemScript : Component
{
    public Image? spinImage;
    public Label? spinText;
    public SceneObject? spinDice;
    public Image? spinDiceFrame;
    public SceneObject? spinDiceFrameLega;
    public bool spinSuperPrise;
    public wheellucky.SpinType itemSpinType;
    public string diceName = "";
    public string CharName = "";
    public Storage.SecureInt itemAmount;
    public Animator? Anim;
    public int dID = -1;

    public int Amount => itemAmount.GetValue();

    /// <summary>The localization key of the dice prize's kind name.</summary>
    public string DiceNameKey => "Dice/t_" + CharName;

    /// <summary>Makes the item a currency prize.</summary>
    public void SetSpin(int spinType, int amount, string img, bool isSuperPrise)
    {
        spinDice?.SetActive(false);
        spinImage?.GameObject.SetActive(true);
        itemAmount = amount;
        itemSpinType = (wheellucky.SpinType)spinType;
        spinSuperPrise = isSuperPrise;
        dID = -1;
        CharName = "";
        if (spinImage is not null) spinImage.Sprite = img;
        if (spinText is not null)
        {
            spinText.Key = null;
            spinText.Text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Makes the item the dice super prize: a char kind the player does not own.</summary>
    public void SetSpecialSpinDice(int diceListID)
    {
        spinSuperPrise = true;
        dID = diceListID;
        itemSpinType = wheellucky.SpinType.Dice;
        itemAmount = 1;
        CharName = CharsClasses.GetCharNameFromID(diceListID);
        spinDice?.SetActive(true);
        spinImage?.GameObject.SetActive(false);
        CharPicture.Show(CharName, spinDice?.GetComponent<Image>(), spinDiceFrame, spinDiceFrameLega);
        RefreshDiceName();
    }

    /// <summary>The localized kind name, refreshed when shown so a language change takes effect.</summary>
    public void RefreshDiceName()
    {
        if (dID < 0) return;
        diceName = World.Services.TryGet<ILocalization>()?.Get(DiceNameKey) ?? CharName;
        if (spinText is not null)
        {
            spinText.Key = null;
            spinText.Text = "";
        }
    }

    protected override void OnEnable() => RefreshDiceName();

    public void PlayGetWinAnim() => Anim?.SetTrigger("show");
}
