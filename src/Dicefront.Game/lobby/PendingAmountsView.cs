using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Lobby;

/// <summary>
/// Shows what the last battle (or an ad reward) handed to the lobby as pending amounts, the "t_" keys:
/// those the experience manager has just added to the totals, and the global map's influence until the
/// map takes it. A panel with nothing to show hides.
/// </summary>
public sealed class PendingAmountsView : Component
{
    /// <summary>The pending keys shown, in order, with the icon and colour of each.</summary>
    public static readonly (string Key, string Icon, Color Color)[] Shown =
    [
        (PrefsKeys.PendingAdamantAmount, "gem", Ui.Adamant),
        (PrefsKeys.PendingUserExp, "cup", Ui.Experience),
        (PrefsKeys.PendingGoldAmount, "coin", Ui.Coin),
        (PrefsKeys.PendingFragmentsAmount, "star", new Color(1f, 0.6f, 0.9f)),
        (PrefsKeys.PendingGlobalMapExp, "crown", Ui.Coin),
    ];

    /// <summary>Icon and amount of each entry of <see cref="Shown"/>.</summary>
    public readonly List<(RectTransform Item, Label Amount)> Items = new();
    /// <summary>Width given to one shown entry; 0 sizes each entry by its text (<see cref="IconWidth"/> + <see cref="CharWidth"/> per character).</summary>
    public float ItemWidth = 170f;
    public float IconWidth = 72f, CharWidth = 21f;
    /// <summary>Anchored x where the entries start.</summary>
    public float FirstX;
    /// <summary>The experience manager whose last refresh added the amounts; without one they are read from the store.</summary>
    public Progression.ExpirienceManager? Totals;

    protected override void Awake()
    {
        if (Totals is not null) Totals.Refreshed += Refresh;
    }

    protected override void OnDestroy()
    {
        if (Totals is not null) Totals.Refreshed -= Refresh;
    }

    protected override void Start() => Refresh();

    /// <summary>Reads the pending amounts again and lays out the ones above 0.</summary>
    public void Refresh()
    {
        var prefs = World.Services.TryGet<PlayerPrefsSafe>();
        int shown = 0;
        float x = FirstX;
        for (int i = 0; i < Items.Count && i < Shown.Length; i++)
        {
            int amount = Amount(prefs, Shown[i].Key);
            var (item, label) = Items[i];
            bool visible = amount > 0;
            item.GameObject.SetActive(visible);
            if (!visible) continue;
            label.Text = "+" + amount;
            float width = ItemWidth > 0f ? ItemWidth : IconWidth + CharWidth * label.Text.Length;
            // entries are centred on their place, so step half a width to the centre and half beyond it
            item.AnchoredPosition = new Vector2(ItemWidth > 0f ? x : x + width / 2f, item.AnchoredPosition.Y);
            x += ItemWidth > 0f ? ItemWidth : width;
            if (ItemWidth <= 0f) item.SizeDelta = new Vector2(width, item.SizeDelta.Y);
            shown++;
        }
        GameObject.SetActive(shown > 0);
    }

    private int Amount(PlayerPrefsSafe? prefs, string key)
    {
        var t = Totals;
        if (t is null || key == PrefsKeys.PendingGlobalMapExp) return prefs?.GetInt(key, 0) ?? 0;
        return key switch
        {
            PrefsKeys.PendingAdamantAmount => t._AdamantAmount.GetValue(),
            PrefsKeys.PendingUserExp => t._UserExp.GetValue(),
            PrefsKeys.PendingGoldAmount => t._GoldAmount.GetValue(),
            PrefsKeys.PendingFragmentsAmount => t._FragmentsAmount.GetValue(),
            PrefsKeys.PendingStonesAmount => t._StonesAmount.GetValue(),
            PrefsKeys.PendingDrawingAmount => t._DrawingAmount.GetValue(),
            _ => 0,
        };
    }
}
