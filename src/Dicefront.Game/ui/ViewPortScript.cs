using Dicefront.Engine;

namespace Dicefront.Game.UI;

/// <summary>
/// Press-and-hold guard of a scroll view: the view port takes touches only after the finger stayed
/// down for half a second, so a quick swipe scrolls instead of grabbing a card.
/// </summary>
public sealed class ViewPortScript : Component
{
    public const float HoldDelay = 0.5f;

    public CanvasGroup? ViewPortCanvasGroup;

    public void PointerHoldDown()
    {
        CancelInvoke(PointerDownDelay);
        Invoke(PointerDownDelay, HoldDelay);
    }

    public void PointerHoldDownOFF()
    {
        CancelInvoke(PointerDownDelay);
        if (ViewPortCanvasGroup != null) ViewPortCanvasGroup.BlocksRaycasts = false;
    }

    public void PointerDownDelay()
    {
        if (ViewPortCanvasGroup != null) ViewPortCanvasGroup.BlocksRaycasts = true;
    }
}
