using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// Lays out the squad panel under the board: one row of slots, or in Coop two (the second front above
/// the first), with the panel growing upward over the board's outer start row to make room.
/// </summary>
public sealed class BattlePanelLayout : Component
{
    public const float Height = 400f;
    public const float CoopHeight = 500f;
    public const float SlotSpacing = 148f;
    public const float CoopCardSize = 116f;

    public RectTransform? Panel;
    public RectTransform? SlotRow;
    public RectTransform? SecondSlotRow;
    /// <summary>The slot anchors "b1".."b14".</summary>
    public RectTransform?[] Slots = new RectTransform?[14];

    public void Apply(bool twoRows)
    {
        if (Panel is not null)
        {
            float h = twoRows ? CoopHeight : Height;
            Panel.SizeDelta = new Vector2(Panel.SizeDelta.X, h);
            Panel.AnchoredPosition = new Vector2(Panel.AnchoredPosition.X, h / 2f);
        }
        if (SlotRow is not null) SlotRow.AnchoredPosition = new Vector2(0f, twoRows ? 252f : 262f);
        if (SecondSlotRow is not null) SecondSlotRow.AnchoredPosition = new Vector2(0f, 378f);
        float card = twoRows ? CoopCardSize : DragItemTemplate.CardSize;
        foreach (var slot in Slots)
            if (slot is not null) slot.SizeDelta = new Vector2(card, card);
    }
}
