using System.Collections.Immutable;
using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Storage;
using Dicefront.Game.Units;

namespace Dicefront.Game.Progression;

/// <summary>Adamant, drawings and fragments a craft costs, all needed at once.</summary>
public readonly record struct CraftPrice(int Adamant, int Drawing, int Fragments);

/// <summary>
/// The craft window: makes a char the player does not own yet, paying adamant, drawings and fragments by
/// the char's class. Opened from the char info window for the char shown there.
/// </summary>
public sealed class CraftCharManager : Component
{
    /// <summary>Craft prices by class 1 to 5 (index = class − 1).</summary>
    public static readonly ImmutableArray<CraftPrice> Prices =
    [
        new(3000, 1, 130),
        new(6000, 2, 260),
        new(8000, 4, 350),
        new(12000, 8, 512),
        new(1200000, 80000, 512000),
    ];

    public Windows? CraftWindow;
    public Image? CharImg;
    public Label? TextCharName;
    public Image? CharFrame;
    public SceneObject? LegaFrame;
    public Label? TextFragments, TextDrawing, TextAdamant;
    public Button? CraftButton;
    public SceneObject? TextDontHaveRes;
    public SceneObject? OwnedMark;
    public Particles? luckyPS;
    public Animator? CraftAnim;
    public SoundPlayer? SoundFireworks, SoundCraft;

    public SecureInt NeedAdamant, NeedFragments, NeedDrawing;

    /// <summary>The char shown by the info window (its hidden char's name).</summary>
    public string tmpChar = "";

    /// <summary>Refreshes the lobby's totals.</summary>
    public Action? UpdateExpInfo;

    /// <summary>The info window swaps craft for gain (false) once the char is owned.</summary>
    public Action<bool>? UpdateCraftButton;

    /// <summary>Rebuilds the lobby's collection.</summary>
    public Action? UpdateCharsList;

    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();

    private int CharId => CharsClasses.GetCharIDFromName(tmpChar);

    /// <summary>The craft price of a class; false for a class outside 1 to 5.</summary>
    public static bool TryGetPrice(int classLevel, out CraftPrice price)
    {
        var ok = classLevel >= 1 && classLevel <= Prices.Length;
        price = ok ? Prices[classLevel - 1] : default;
        return ok;
    }

    /// <summary>Opens the window for a char.</summary>
    public void Show(string charName)
    {
        tmpChar = charName ?? "";
        ShowCharIcon();
        CraftWindow?.Show();
    }

    /// <summary>Fills the window for <see cref="tmpChar"/>: picture, prices and whether they can be paid.</summary>
    public void ShowCharIcon()
    {
        var prefs = Prefs;
        var owned = prefs is not null && CharId > 0 && prefs.GetInt(PrefsKeys.CharActive(CharId), 0) == 1;
        CraftButton?.GameObject.SetActive(!owned);
        OwnedMark?.SetActive(owned);

        if (TextCharName is not null)
        {
            TextCharName.Key = "Dice/t_" + tmpChar;
            TextCharName.Text = tmpChar;
        }

        // the craft window marks legendary chars only, not the premium ones
        var classLevel = CharsClasses.GetCharClassLevelFromName(tmpChar);
        CharPicture.Show(tmpChar, CharImg, CharFrame, null);
        LegaFrame?.SetActive(classLevel == CharsClasses.ClassLegendary);

        // a class outside the table keeps the previous prices
        if (TryGetPrice(classLevel, out var price))
        {
            NeedAdamant = price.Adamant;
            NeedDrawing = price.Drawing;
            NeedFragments = price.Fragments;
        }

        UpdateExpInfo?.Invoke();
        if (TextAdamant is not null) TextAdamant.Text = NeedAdamant.ToString();
        if (TextDrawing is not null) TextDrawing.Text = NeedDrawing.ToString();
        if (TextFragments is not null) TextFragments.Text = NeedFragments.ToString();
        var affordable = CanPay();
        if (CraftButton is not null) CraftButton.Interactable = affordable && !owned;
        TextDontHaveRes?.SetActive(!affordable && !owned);
    }

    private bool CanPay()
    {
        var prefs = Prefs;
        if (prefs is null) return false;
        return prefs.GetInt(PrefsKeys.AdamantAmount, 0) >= NeedAdamant.GetValue()
            && prefs.GetInt(PrefsKeys.DrawingAmount, 0) >= NeedDrawing.GetValue()
            && prefs.GetInt(PrefsKeys.FragmentsAmount, 0) >= NeedFragments.GetValue();
    }

    /// <summary>The craft button: pays the three prices and makes the char owned. Refused when short or owned.</summary>
    public void CraftChar()
    {
        var prefs = Prefs;
        if (prefs is null || CharId <= 0 || !CanPay()) return;
        // a second click on the same window must not pay again
        if (prefs.GetInt(PrefsKeys.CharActive(CharId), 0) == 1) return;

        SoundCraft?.PlaySound();
        CraftButton?.GameObject.SetActive(false);
        // the three payments and the new char as one change
        prefs.SetInts(
        [
            new(PrefsKeys.AdamantAmount, (new SecureInt(prefs.GetInt(PrefsKeys.AdamantAmount, 0)) - NeedAdamant).GetValue()),
            new(PrefsKeys.DrawingAmount, (new SecureInt(prefs.GetInt(PrefsKeys.DrawingAmount, 0)) - NeedDrawing).GetValue()),
            new(PrefsKeys.FragmentsAmount, (new SecureInt(prefs.GetInt(PrefsKeys.FragmentsAmount, 0)) - NeedFragments).GetValue()),
            new(PrefsKeys.CharActive(CharId), 1),
        ]);
        UpdateCraftButton?.Invoke(false);
        CraftAnim?.SetTrigger("craft");
        UpdateCharsList?.Invoke();
        UpdateExpInfo?.Invoke();
        OwnedMark?.SetActive(true);
        TextDontHaveRes?.SetActive(false);
        Invoke(ShowFireWorks, 0.4f);
    }

    /// <summary>Fireworks when the crafted char appears.</summary>
    public void ShowFireWorks()
    {
        SoundFireworks?.PlaySound();
        luckyPS?.Play();
    }

    /// <summary>The amount text of a price, as the window shows it.</summary>
    public static string Amount(int value) => value.ToString(CultureInfo.InvariantCulture);
}
