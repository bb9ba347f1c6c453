/*
 * Sells the goods of a fixed table for gold or adamant, with the player's amounts held in
 * PlayerPrefsSafe. SetCase copies the chosen good's price and contents into the component's fields
 * and ShowWindowCase fills the window from them; BuyItem later charges and grants from those same
 * fields, so a selection has to come first. BuyItem gathers the new amounts in a list, hands them
 * to SetInts in one call, and schedules CloseBuyWindow. Premium also depends on
 * DailyRewardComponent, whose serverJustTime must already hold a time when the button is pressed.
 * The static helpers derive names, currencies, pictures and tints from a good or its type.
 */
using System.Collections.Immutable;
using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Progression;

/// <summary>Kinds of goods in the shop.</summary>
public enum CaseType
{
    Boxes = 0,
    Stones = 1,
    /// <summary>
    /// No entry of Goods has this type: ShowWindowCase opens the window for it without filling it,
    /// and BuyItem has no branch for it.
    /// </summary>
    Gold = 2,
    Fragments = 3,
    Drawing = 4,
    Premium = 5,
}

/// <summary>One good of the shop: what it costs (in the currency of its type) and what it grants. Nothing in a box is random.</summary>
public sealed record ShopGood(int Number, string Name, CaseType Type, int Price,
    int Adamant = 0, int Gold = 0, int Fragments = 0, int Drawing = 0, int Stones = 0, int PremiumSeconds = 0, int PremiumSprite = -1);

/// <summary>
/// The shop's buy window: each shop button selects one of fifteen goods, the window shows what it contains
/// and whether it can be paid, and the buy button pays and grants it. Premium is granted only against a
/// network time, so a moved device clock cannot stretch it.
/// </summary>
public sealed class CaseManager : Component
{
    /// <summary>
    /// Seconds between BuyItem and the automatic close, which leave the buy animation or the "No
    /// connection" text on screen for a moment.
    /// </summary>
    public const float CloseDelay = 1.35f;
    public const string UnknownName = "Dont id";

    /// <summary>
    /// GetGood finds an entry by position, so Number must equal index + 1 with no gaps: good 7 is
    /// Goods[6]. Boxes must also keep numbers 1 to 6, because TintOf picks their tint by number.
    /// </summary>
    public static readonly ImmutableArray<ShopGood> Goods =
    [
        new(1, "Wood box", CaseType.Boxes, 150, Adamant: 210, Gold: 15, Fragments: 10, Drawing: 1),
        new(2, "Iron box", CaseType.Boxes, 250, Adamant: 460, Gold: 30, Fragments: 20, Drawing: 2),
        new(3, "Bronze box", CaseType.Boxes, 750, Adamant: 810, Gold: 50, Fragments: 40, Drawing: 4),
        new(4, "Silver box", CaseType.Boxes, 3000, Adamant: 6000, Gold: 100, Fragments: 260, Drawing: 6),
        new(5, "Gold box", CaseType.Boxes, 3500, Adamant: 8000, Gold: 200, Fragments: 350, Drawing: 8),
        new(6, "Adamant box", CaseType.Boxes, 4000, Adamant: 12000, Gold: 400, Fragments: 512, Drawing: 10),
        new(7, "Stones 5", CaseType.Stones, 80, Stones: 5),
        new(8, "Stones 12", CaseType.Stones, 160, Stones: 12),
        new(9, "Stones 26", CaseType.Stones, 320, Stones: 26),
        new(10, "Fragments 50", CaseType.Fragments, 1000, Fragments: 50),
        new(11, "Drawing 1", CaseType.Drawing, 3000, Drawing: 1),
        new(12, "Premium 1", CaseType.Premium, 80, PremiumSeconds: 86400, PremiumSprite: 6),
        new(13, "Premium 3", CaseType.Premium, 150, PremiumSeconds: 259200, PremiumSprite: 7),
        new(14, "Premium 7", CaseType.Premium, 290, PremiumSeconds: 604800, PremiumSprite: 8),
        new(15, "Premium 30", CaseType.Premium, 860, PremiumSeconds: 2592000, PremiumSprite: 9),
    ];

    /// <summary>
    /// Holds the last number passed to SetCase, even one without a good; BuyItem looks it up again
    /// and refuses when there is none.
    /// </summary>
    public int SelCaseID;
    public CaseType SelectItemType;
    /// <summary>
    /// The price that is both shown and charged; BuyItem reads this copy, not the good's Price.
    /// </summary>
    public SecureInt CaseCost;
    /// <summary>
    /// Contents of the selected good, copied by SetCase and read by the window and by BuyItem; prem
    /// is in seconds.
    /// </summary>
    public SecureInt adm, gold, frg, drw, stn, prem;

    public DailyRewardComponent? TmrMngr;
    public PremiumController? PremCtrl;
    public Windows? BuyWindow;
    public Button? BuyButton;
    public Label? TextNotEnough;
    public Label? TextAdamant, TextGold, TextFragments, TextDrawing, TextStones, TextAmount;
    public Label? TextCaption, TextPrice;
    public Image? ImagePrice;
    public SceneObject? ContainerBoxes, ContainerStones, ContainerFragments, ContainerDrawing, ContainerPremium;
    public Image? ImagePremium;
    public Image? ImageGood;
    public SceneObject? ContainerAmount;
    public Label? TextPremiumDays;
    public Animator? Anim;
    public SoundPlayer? SoundBuy;

    /// <summary>Refreshes the lobby's totals.</summary>
    public Action? UpdateExpInfo;

    /// <summary>
    /// Set by BuyItem and cleared only when SetCase selects an existing good, so each selection can
    /// be bought once.
    /// </summary>
    private bool _bought;

    /// <summary>
    /// Looked up on each use; when the service is missing the window treats the player as holding 0
    /// and BuyItem does nothing.
    /// </summary>
    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();

    /// <summary>The good with a number, null for any other number.</summary>
    public static ShopGood? GetGood(int number) => number >= 1 && number <= Goods.Length ? Goods[number - 1] : null;

    /// <summary>The analytics content name of a good number.</summary>
    public static string GetContenetNameByID(int number) => GetGood(number)?.Name ?? UnknownName;

    /// <summary>The currency a type is paid in, also its analytics name.</summary>
    public static string CurrencyName(CaseType type) => type switch
    {
        CaseType.Boxes or CaseType.Stones or CaseType.Premium => "gold",
        CaseType.Fragments or CaseType.Drawing => "adamant",
        _ => "unknown",
    };

    /// <summary>
    /// Picks the stored amount a type is paid from. Types other than fragments and drawings fall
    /// through to gold, so this must stay in step with CurrencyName and with the amounts BuyItem
    /// deducts.
    /// </summary>
    private static string PayKey(CaseType type) =>
        type is CaseType.Fragments or CaseType.Drawing ? PrefsKeys.AdamantAmount : PrefsKeys.GoldAmount;

    /// <summary>
    /// Searches the world only for references not assigned beforehand. Both may stay null; without
    /// the clock component premium cannot be granted.
    /// </summary>
    protected override void Awake()
    {
        TmrMngr ??= World.FindObjectOfType<DailyRewardComponent>();
        PremCtrl ??= World.FindObjectOfType<PremiumController>();
    }

    public void LogSetCase(int number) =>
        (World.Services.TryGet<IAnalytics>() as IAnalyticsWithParameters)?.LogEvent("select_content",
            [new("content_type", GetContenetNameByID(number))]);

    /// <summary>A shop button: selects a good and opens the window for it.</summary>
    public void SetCase(int number)
    {
        // Logged before the lookup, so a number without a good is reported too, under UnknownName.
        LogSetCase(number);
        SelCaseID = number;
        var good = GetGood(number);
        // The fields keep the previous good's price and contents here, but SelCaseID has already
        // changed, so BuyItem cannot sell that previous good.
        if (good is null) return;
        _bought = false;
        // A close still pending from an earlier purchase would otherwise hide the window just
        // opened for the new selection.
        CancelInvoke(CloseBuyWindow);
        SelectItemType = good.Type;
        CaseCost = good.Price;
        adm = good.Adamant;
        gold = good.Gold;
        frg = good.Fragments;
        drw = good.Drawing;
        stn = good.Stones;
        prem = good.PremiumSeconds;
        if (good.Type == CaseType.Premium && ImagePremium is not null) ImagePremium.Sprite = "premium/" + good.PremiumSprite;
        ShowWindowCase(good.Type);
    }

    /// <summary>
    /// Expects SetCase to have filled the fields first: the type decides the layout, while caption,
    /// picture, price and contents come from SelCaseID and the copied fields.
    /// </summary>
    public void ShowWindowCase(CaseType type)
    {
        if (type is CaseType.Boxes or CaseType.Stones or CaseType.Fragments or CaseType.Drawing or CaseType.Premium)
        {
            var held = Prefs?.GetInt(PayKey(type), 0) ?? 0;
            // Holding exactly the price is enough: at a price of 150, 150 gold enables the button
            // and 149 shows the shortage text.
            var short_ = CaseCost > held;
            if (BuyButton is not null) BuyButton.Interactable = !short_;
            if (TextNotEnough is not null)
            {
                TextNotEnough.GameObject.SetActive(short_);
                // Set on each showing, which also replaces the "No connection" text a refused
                // premium purchase leaves in this label.
                TextNotEnough.Key = PayKey(type) == PrefsKeys.GoldAmount ? "Not enough gold" : "Not enough Adamant";
            }

            if (TextCaption is not null) TextCaption.Key = GetContenetNameByID(SelCaseID);
            if (TextPrice is not null) TextPrice.Text = CaseCost.ToString();
            if (ImagePrice is not null) ImagePrice.Sprite = PayKey(type) == PrefsKeys.GoldAmount ? "coin" : "gem";
            ContainerBoxes?.SetActive(type == CaseType.Boxes);
            ContainerStones?.SetActive(type == CaseType.Stones);
            ContainerFragments?.SetActive(type == CaseType.Fragments);
            ContainerDrawing?.SetActive(type == CaseType.Drawing);
            ContainerPremium?.SetActive(type == CaseType.Premium);
            ContainerAmount?.SetActive(type is CaseType.Fragments or CaseType.Drawing);
            if (ImageGood is not null && GetGood(SelCaseID) is { } shown)
            {
                ImageGood.Sprite = IconOf(shown);
                ImageGood.Color = TintOf(shown);
            }
            switch (type)
            {
                case CaseType.Boxes:
                    SetText(TextAdamant, adm);
                    SetText(TextFragments, frg);
                    SetText(TextDrawing, drw);
                    SetText(TextGold, gold);
                    break;
                case CaseType.Stones:
                    SetText(TextStones, stn);
                    break;
                case CaseType.Fragments:
                    SetText(TextAmount, frg);
                    break;
                case CaseType.Drawing:
                    SetText(TextAmount, drw);
                    break;
                case CaseType.Premium:
                    // The stored length is in seconds, so it is divided by GameClock.Day to show
                    // days.
                    SetText(TextPremiumDays, prem.GetValue() / GameClock.Day);
                    break;
            }
        }

        BuyWindow?.Show();
    }

    private static void SetText(Label? label, SecureInt value)
    {
        if (label is not null) label.Text = value.ToString();
    }

    /// <summary>
    /// The buy button: pays and grants the selected good. Refused when the currency held is 0 or below the
    /// price; a second click before the window closes pays nothing.
    /// </summary>
    public void BuyItem()
    {
        var prefs = Prefs;
        var good = GetGood(SelCaseID);
        if (prefs is null || good is null || _bought) return;
        var goldHeld = new SecureInt(prefs.GetInt(PrefsKeys.GoldAmount, 0));
        var adamantHeld = new SecureInt(prefs.GetInt(PrefsKeys.AdamantAmount, 0));
        var paysGold = PayKey(SelectItemType) == PrefsKeys.GoldAmount;
        var held = paysGold ? goldHeld : adamantHeld;
        // The price test alone would let a good priced 0 through with an empty purse; the first
        // test refuses that as well.
        if (held <= 0 || held < CaseCost) return;

        (World.Services.TryGet<IAnalytics>() as IAnalyticsWithParameters)?.LogEvent("spend_virtual_currency",
        [
            new("item_name", good.Name),
            new("virtual_currency_name", CurrencyName(SelectItemType)),
            new("value", CaseCost.ToString()),
        ]);

        var granted = true;
        // New totals, not differences, are collected here and written together below, so a branch
        // that adds nothing leaves the stored amounts as they were.
        var change = new List<KeyValuePair<string, int>>();
        void Set(string key, SecureInt value) => change.Add(new(key, value.GetValue()));
        SecureInt Held(string key) => new(prefs.GetInt(key, 0));
        switch (SelectItemType)
        {
            case CaseType.Boxes:
                // Price and contained gold go into one total, since a second entry for the same
                // key would compete with the first. With 200 gold, the Wood box gives 200 - 150 +
                // 15 = 65.
                Set(PrefsKeys.GoldAmount, goldHeld - CaseCost + gold);
                Set(PrefsKeys.AdamantAmount, adamantHeld + adm);
                Set(PrefsKeys.FragmentsAmount, Held(PrefsKeys.FragmentsAmount) + frg);
                Set(PrefsKeys.DrawingAmount, Held(PrefsKeys.DrawingAmount) + drw);
                break;
            case CaseType.Stones:
                Set(PrefsKeys.GoldAmount, goldHeld - CaseCost);
                Set(PrefsKeys.StonesAmount, Held(PrefsKeys.StonesAmount) + stn);
                break;
            case CaseType.Fragments:
                Set(PrefsKeys.AdamantAmount, adamantHeld - CaseCost);
                Set(PrefsKeys.FragmentsAmount, Held(PrefsKeys.FragmentsAmount) + frg);
                break;
            case CaseType.Drawing:
                Set(PrefsKeys.AdamantAmount, adamantHeld - CaseCost);
                Set(PrefsKeys.DrawingAmount, Held(PrefsKeys.DrawingAmount) + drw);
                break;
            case CaseType.Premium:
                // Stays 0 until a time-only request of DailyRewardComponent has delivered a time;
                // nothing here starts such a request. With no time service set up, that component
                // fills it from the device clock.
                var now = TmrMngr?.serverJustTime ?? 0;
                if (now > 0)
                {
                    Set(PrefsKeys.GoldAmount, goldHeld - CaseCost);
                    // Running premium is extended from its end, expired premium starts from now.
                    // With now 1000 and a stored end of 5000, one day gives 5000 + 86400 = 91400.
                    var end = Math.Max(prefs.GetInt(PrefsKeys.PremiumEndTime, 0), now);
                    // The sum is made in long and capped at int.MaxValue, because an int overflow
                    // would turn the end time negative.
                    Set(PrefsKeys.PremiumEndTime, (int)Math.Min((long)end + prem.GetValue(), int.MaxValue));
                }
                else
                {
                    // Nothing was added to the change list, so no gold is taken. Only the
                    // animation and sound are skipped; the window still closes after the delay,
                    // and the good must be selected again to retry.
                    granted = false;
                    World.Log.Write("[CaseManager] premium not granted: no network time");
                    if (TextNotEnough is not null)
                    {
                        TextNotEnough.Key = "No connection";
                        TextNotEnough.GameObject.SetActive(true);
                    }
                }

                break;
        }

        // the price and the contents as one change: a crash never keeps one without the other
        prefs.SetInts(change);
        _bought = true;
        if (BuyButton is not null) BuyButton.Interactable = false;
        if (granted)
        {
            Anim?.SetTrigger("buy");
            SoundBuy?.PlaySound();
        }

        // The lobby totals and the premium check run after SetInts, so that they can work from the
        // new amounts and end time.
        UpdateExpInfo?.Invoke();
        PremCtrl?.CheckPremiumTime();
        Invoke(CloseBuyWindow, CloseDelay);
    }

    public void CloseBuyWindow()
    {
        // When the window is closed before the delay is over, this drops the scheduled call, which
        // could otherwise hide it a second time.
        CancelInvoke(CloseBuyWindow);
        Anim?.SetTrigger("idle");
        BuyWindow?.HideWindow();
    }

    /// <summary>
    /// One tint per box in the order of goods 1 to 6; a seventh box would be clamped to the last
    /// tint until one is added here.
    /// </summary>
    private static readonly Color[] BoxTints =
    [
        new(0.78f, 0.55f, 0.32f), new(0.62f, 0.66f, 0.74f), new(0.85f, 0.52f, 0.25f),
        new(0.86f, 0.9f, 0.98f), new(1f, 0.8f, 0.25f), new(0.45f, 0.85f, 1f),
    ];

    /// <summary>The picture of a good: a chest for a box, else its currency or the premium crown.</summary>
    public static string IconOf(ShopGood good) => good.Type switch
    {
        CaseType.Boxes => "chest",
        CaseType.Stones => RewardItem.SpriteOf(PrefsKeys.StonesAmount),
        CaseType.Fragments => RewardItem.SpriteOf(PrefsKeys.FragmentsAmount),
        CaseType.Drawing => RewardItem.SpriteOf(PrefsKeys.DrawingAmount),
        CaseType.Premium => "premium",
        _ => "panel",
    };

    /// <summary>The tint of a good's picture: the box's material, or the currency's colour.</summary>
    public static Color TintOf(ShopGood good) => good.Type switch
    {
        CaseType.Boxes => BoxTints[Math.Clamp(good.Number - 1, 0, BoxTints.Length - 1)],
        CaseType.Stones => RewardItem.TintOf(PrefsKeys.StonesAmount),
        CaseType.Fragments => RewardItem.TintOf(PrefsKeys.FragmentsAmount),
        CaseType.Drawing => RewardItem.TintOf(PrefsKeys.DrawingAmount),
        _ => Color.White,
    };

    /// <summary>The amount text of a good's price.</summary>
    public static string PriceText(ShopGood good) => good.Price.ToString(CultureInfo.InvariantCulture);
}
