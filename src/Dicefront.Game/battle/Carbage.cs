using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>The garbage slot: a card dropped here discards its char for a price that grows by 100 each time.</summary>
public class Carbage : Component, IDropHandler
{
    public LevelController? LvlCtrl;
    /// <summary>The slot's picture; the controller greys it while a discard is not affordable.</summary>
    public Image? CarbageImage;
    public Label? TextCost;

    protected override void Awake()
    {
        LvlCtrl ??= World.Find(LevelController.ObjectName)?.GetComponent<LevelController>();
        CarbageImage ??= GetComponent<Image>();
    }

    public void OnDrop(PointerEventData e) => DropCard(e.PointerDrag?.GetComponent<DragItem>());

    /// <summary>Discards the card's char when the player can pay; nothing is paid back.</summary>
    public void DropCard(DragItem? dragged)
    {
        if (dragged is null) return;
        bool discarded = Discard(dragged);
        ReplayRecorder.Note(World, ReplayInputKind.Discard, dragged.SlotIndex, outcome: discarded ? 1 : 0);
    }

    /// <summary>The garbage slot's rules; true when the char was discarded.</summary>
    internal bool Discard(DragItem dragged)
    {
        var lvl = LvlCtrl;
        // nothing is discarded while the battle stands still (the last char gone would end it)
        if (lvl is null || lvl.pauseGame) return false;
        if (lvl.PlayerMoney - lvl.CarbageCost < 0)
        {
            lvl.WrongSound?.PlaySound();
            RefusalHint.Of(World)?.Refuse(RefusalHint.NotEnoughCoins, GameObject);
            return false;
        }
        var ch = dragged.LinkedChar;
        if (ch is null || ch.isFreeze || ch.isDead || dragged.isFreeze || dragged.isDestr || dragged.stopGame) return false;

        dragged.isDestr = true;
        ch.Destr(false);
        lvl.DropSound?.PlaySound();
        lvl.DecMoney(lvl.CarbageCost.GetValue());
        lvl.Statistics.Discarded(enemy: false);
        lvl.CarbageCost += 100;
        lvl.ShowPrices();
        return true;
    }
}
