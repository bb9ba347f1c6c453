using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Lobby;

/// <summary>
/// Shows what the last battle (or an ad reward) handed to the lobby as pending amounts, the "t_" keys,
/// until the lobby folds them into the totals. It only reads them; a panel with nothing pending hides.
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
    /// <summary>Width given to one shown entry.</summary>
    public float ItemWidth = 170f;
    /// <summary>Anchored x where the entries start.</summary>
    public float FirstX;

    protected override void Start() => Refresh();

    /// <summary>Reads the pending amounts again and lays out the ones above 0.</summary>
    public void Refresh()
    {
        var prefs = World.Services.TryGet<PlayerPrefsSafe>();
        int shown = 0;
        for (int i = 0; i < Items.Count && i < Shown.Length; i++)
        {
            int amount = prefs?.GetInt(Shown[i].Key, 0) ?? 0;
            var (item, label) = Items[i];
            bool visible = amount > 0;
            item.GameObject.SetActive(visible);
            if (!visible) continue;
            label.Text = "+" + amount;
            item.AnchoredPosition = new Vector2(FirstX + shown * ItemWidth, item.AnchoredPosition.Y);
            shown++;
        }
        GameObject.SetActive(shown > 0);
    }
}
