/*
 * Keeps a handle in step with a scroll view in both directions. Each update sizes and places the
 * handle from the view's height, content height and scroll position, while pointer events on the
 * track go through a nested drag component to the reverse calculation. The scroll view's
 * normalized position is the shared state, 1 at the top and 0 at the bottom.
 */
using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The scroll bar beside a scroll view: its handle shows where the view stands and how much of the content
/// it shows, and dragging the handle (or pressing the track) scrolls the view.
/// </summary>
public sealed class ScrollIndicator : Component
{
    public ScrollView? Scroll;
    public RectTransform? Handle;
    public RectTransform? Track;

    protected override void Awake()
    {
        if (Track is not null && Track.GetComponent<ScrollBarDrag>() is null)
        {
            Track.GameObject.AddComponent(new ScrollBarDrag { Indicator = this });
            var img = Track.GetComponent<Image>();
            if (img is not null) img.RaycastTarget = true;
        }
    }

    protected override void Update(float dt)
    {
        if (Scroll is null || Handle is null || Track is null) return;
        var view = Scroll.GetComponent<RectTransform>();
        var content = Scroll.Content;
        if (view is null || content is null) return;
        float trackH = Track.SizeDelta.Y;
        // Empty content counts as fully shown; the 0.1 floor keeps the handle from shrinking away
        // on long lists.
        float shown = content.SizeDelta.Y <= 0f ? 1f : Math.Clamp(view.SizeDelta.Y / content.SizeDelta.Y, 0.1f, 1f);
        float handleH = trackH * shown;
        float travel = trackH - handleH;
        Handle.SizeDelta = new Vector2(Handle.SizeDelta.X, handleH);
        // With a track of 1000 and half the content shown, handle and travel are both 500: the
        // centre moves from -250 at the top to -750 at the bottom.
        Handle.AnchoredPosition = new Vector2(0, -handleH / 2f - (1f - Scroll.VerticalNormalizedPosition) * travel);
        Track.GameObject.SetActive(true);
        Handle.GameObject.SetActive(shown < 1f);
    }

    /// <summary>Scrolls so the handle's centre sits at the pointer.</summary>
    internal void ScrollTo(Vector2 pointer)
    {
        if (Scroll is null || Track is null || Handle is null) return;
        var r = Track.CanvasRect;
        float handleH = Handle.SizeDelta.Y;
        float travel = r.Height - handleH;
        // A handle as tall as the track has nowhere to go, and the division below needs a positive
        // travel.
        if (travel <= 0f) return;
        float fromTop = r.YMax - pointer.Y - handleH / 2f;
        Scroll.VerticalNormalizedPosition = 1f - Math.Clamp(fromTop / travel, 0f, 1f);
    }

    private sealed class ScrollBarDrag : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
    {
        public ScrollIndicator? Indicator;

        void IPointerDownHandler.OnPointerDown(PointerEventData e) => Indicator?.ScrollTo(e.Position);
        void IBeginDragHandler.OnBeginDrag(PointerEventData e) => Indicator?.ScrollTo(e.Position);
        void IDragHandler.OnDrag(PointerEventData e) => Indicator?.ScrollTo(e.Position);
    }
}
