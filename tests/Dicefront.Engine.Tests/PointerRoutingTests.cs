/*
 * Drives World.Pointer with clicks, presses, moves and drags at canvas points, and checks which
 * component answers. Tests build a fresh world, and in PointerRoutingTests they put a canvas in it
 * with Canvas and hang elements on that with Element or MakeCard. Element takes an offset from its
 * parent's centre, with y pointing up, which is why pointer positions are written as Center plus
 * the same offset. RaycastFilterTests asks RaycastTop directly which object lies uppermost.
 */
using System.Numerics;

namespace Dicefront.Engine.Tests;

public class PointerRoutingTests
{
    /// <summary>
    /// The stretched RectTransform fills the 1080 by 1920 area, giving children a full-size parent
    /// to anchor to. A canvas with a higher order lies in front of a lower one.
    /// </summary>
    private static SceneObject Canvas(World world, int order = 0)
    {
        var c = world.CreateObject("Canvas");
        c.AddComponent(new Canvas { SortOrder = order });
        c.AddComponent<RectTransform>().Stretch();
        return c;
    }

    /// <summary>
    /// The Image is what makes the element catch the pointer, as it is a raycast target unless told
    /// otherwise. Later siblings lie in front of earlier ones, so the order of calls decides which
    /// of two overlapping elements is hit.
    /// </summary>
    private static SceneObject Element(World world, SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Place(pos, size);
        o.AddComponent<Image>();
        return o;
    }

    private static readonly Vector2 Center = new(540, 960);

    [Fact]
    public void ClickGoesToTheTopmostButtonOnly()
    {
        var world = new World();
        var canvas = Canvas(world);
        var below = Element(world, canvas, "below", Vector2.Zero, new Vector2(400, 200)).AddComponent<Button>();
        var above = Element(world, canvas, "above", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>();
        int belowClicks = 0, aboveClicks = 0;
        below.AddListener(() => belowClicks++);
        above.AddListener(() => aboveClicks++);

        world.Pointer.Click(Center);
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        world.Pointer.Click(Center + new Vector2(150, 0)); // outside the small one, inside the big one
        Assert.Equal((1, 1), (belowClicks, aboveClicks));

        world.Pointer.Click(new Vector2(10, 10)); // nothing there
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
    }

    [Fact]
    public void AHigherCanvasCoversALowerOneAndANonRaycastGraphicLetsPointersThrough()
    {
        var world = new World();
        var low = Canvas(world, 0);
        var high = Canvas(world, 5);
        var button = Element(world, low, "b", Vector2.Zero, new Vector2(300, 300)).AddComponent<Button>();
        int clicks = 0;
        button.AddListener(() => clicks++);
        var cover = Element(world, high, "cover", Vector2.Zero, new Vector2(600, 600));

        world.Pointer.Click(Center);
        Assert.Equal(0, clicks);

        cover.GetComponent<Image>()!.RaycastTarget = false;
        world.Pointer.Click(Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NonInteractableButtonAndNonInteractableGroupDoNotClick()
    {
        var world = new World();
        var canvas = Canvas(world);
        var panel = Element(world, canvas, "panel", Vector2.Zero, new Vector2(600, 600));
        var group = panel.AddComponent<CanvasGroup>();
        var button = Element(world, panel, "b", Vector2.Zero, new Vector2(300, 300)).AddComponent<Button>();
        int clicks = 0;
        button.AddListener(() => clicks++);

        // One switch is off at a time, so each of the two clicks is blocked by a single cause; the
        // group sits on the parent and reaches the button through the hierarchy.
        button.Interactable = false;
        world.Pointer.Click(Center);
        button.Interactable = true;
        group.Interactable = false;
        world.Pointer.Click(Center);
        Assert.Equal(0, clicks);

        group.Interactable = true;
        world.Pointer.Click(Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void PressOnOneButtonAndReleaseOnAnotherClicksNeither()
    {
        var world = new World();
        var canvas = Canvas(world);
        var left = Element(world, canvas, "l", new Vector2(-300, 0), new Vector2(200, 200)).AddComponent<Button>();
        var right = Element(world, canvas, "r", new Vector2(300, 0), new Vector2(200, 200)).AddComponent<Button>();
        int clicks = 0;
        left.AddListener(() => clicks++);
        right.AddListener(() => clicks++);
        // Press at x 240 and release at x 840 land on different buttons, and a click needs both on
        // the same one. The shared counter would catch a click on either.
        world.Pointer.PointerDown(Center + new Vector2(-300, 0));
        world.Pointer.PointerUp(Center + new Vector2(300, 0));
        Assert.Equal(0, clicks);
    }

    /// <summary>A draggable card that follows the pointer and lets drops reach what lies beneath it.</summary>
    private sealed class Card : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public List<string> Journal = new();
        public Card? DroppedOn;

        public void OnBeginDrag(PointerEventData e)
        {
            Journal.Add("begin");
            // Without this the card, which moves along under the pointer, would itself be hit on
            // release and the card beneath would get no OnDrop. OnEndDrag has to switch it back,
            // or the card could not be picked up again.
            GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
            GameObject.SetAsLastSibling();
        }

        public void OnDrag(PointerEventData e)
        {
            Journal.Add("drag");
            GetComponent<RectTransform>()!.CanvasPosition = e.Position;
        }

        public void OnEndDrag(PointerEventData e)
        {
            Journal.Add("end");
            GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        }

        public void OnDrop(PointerEventData e)
        {
            Journal.Add("drop");
            // OnDrop runs on the target, so PointerDrag is the object being dragged, and the
            // result is written to that one. A dragged object without a Card is ignored.
            var other = e.PointerDrag?.GetComponent<Card>();
            if (other is not null) other.DroppedOn = this;
        }
    }

    private static Card MakeCard(World world, SceneObject parent, string name, Vector2 pos)
    {
        var o = Element(world, parent, name, pos, new Vector2(150, 150));
        o.AddComponent<CanvasGroup>();
        return o.AddComponent<Card>();
    }

    [Fact]
    public void DraggingACardOntoAnotherDeliversBeginDragDropAndEndInOrder()
    {
        var world = new World();
        var canvas = Canvas(world);
        var a = MakeCard(world, canvas, "a", new Vector2(-300, 0));
        var b = MakeCard(world, canvas, "b", new Vector2(300, 0));

        // Ends ten units off b's centre in y, still inside its 150 by 150 square, so the final
        // position check can't be met by merely snapping to b.
        world.Pointer.Drag(Center + new Vector2(-300, 0), Center + new Vector2(300, 10));

        Assert.Same(b, a.DroppedOn);
        Assert.Equal("begin", a.Journal[0]);
        Assert.Contains("drag", a.Journal);
        Assert.Equal("end", a.Journal[^1]);
        Assert.Equal(new[] { "drop" }, b.Journal);
        Assert.True(a.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        // the card followed the pointer
        Assert.Equal(Center + new Vector2(300, 10), a.GetComponent<RectTransform>()!.CanvasPosition);
    }

    [Fact]
    public void ASmallWobbleIsAClickNotADrag()
    {
        var world = new World();
        var canvas = Canvas(world);
        var a = MakeCard(world, canvas, "a", Vector2.Zero);
        var button = a.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.AddListener(() => clicks++);
        world.Pointer.PointerDown(Center);
        // A move of (4, 3) is 5 units long, short enough that no drag begins and the release still
        // counts as a click.
        world.Pointer.PointerMove(Center + new Vector2(4, 3));
        world.Pointer.PointerUp(Center + new Vector2(4, 3));
        Assert.Empty(a.Journal);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AnchorsAndPivotPlaceRectsOnTheCanvas()
    {
        var world = new World();
        var canvas = Canvas(world);
        var topBar = world.CreateObject("top", canvas).AddComponent<RectTransform>();
        topBar.AnchorMin = new Vector2(0, 1);
        topBar.AnchorMax = new Vector2(1, 1);
        topBar.Pivot = new Vector2(0.5f, 1);
        topBar.SizeDelta = new Vector2(0, 200);
        // The anchors span the full width at the top edge, so the width is 1080 plus a SizeDelta
        // of 0. The pivot at the bar's top hangs it from y 1920, which puts its lower edge at 1920
        // - 200 = 1720.
        Assert.Equal(new Rect(0, 1720, 1080, 200), topBar.CanvasRect);

        var icon = world.CreateObject("icon", topBar.GameObject).AddComponent<RectTransform>().Anchor(0, 0.5f);
        icon.Pivot = new Vector2(0, 0.5f);
        icon.Place(new Vector2(20, 0), new Vector2(100, 100));
        // The anchor is the middle of the bar's left edge, (0, 1820). The pivot is the icon's own
        // left middle, so x is 0 + 20 and the lower edge is 1820 - 50 = 1770.
        Assert.Equal(new Rect(20, 1770, 100, 100), icon.CanvasRect);
    }

    [Fact]
    public void SliderAndToggleFollowThePointer()
    {
        var world = new World();
        var canvas = Canvas(world);
        var slider = Element(world, canvas, "s", new Vector2(0, 300), new Vector2(500, 60)).AddComponent<Slider>();
        var toggle = Element(world, canvas, "t", new Vector2(0, -300), new Vector2(100, 100)).AddComponent<Toggle>();
        float last = -1;
        slider.ValueChanged += v => last = v;

        world.Pointer.Click(Center + new Vector2(125, 300)); // three quarters along
        // The slider runs from x 290 to 790, and the click at 665 gives (665 - 290) / 500 = 0.75.
        Assert.Equal(0.75f, last, 3);
        // Ends at x 140, left of the slider: the drag keeps its hold outside the rectangle and the
        // value is clamped to 0.
        world.Pointer.Drag(Center + new Vector2(125, 300), Center + new Vector2(-400, 300));
        Assert.Equal(0f, slider.Value);

        world.Pointer.Click(Center + new Vector2(0, -300));
        Assert.True(toggle.IsOn);
        world.Pointer.Click(Center + new Vector2(0, -300));
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void ScrollViewScrollsByDragWithinItsRange()
    {
        var world = new World();
        var canvas = Canvas(world);
        var view = Element(world, canvas, "view", Vector2.Zero, new Vector2(600, 800));
        var content = world.CreateObject("content", view).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1600);
        var scroll = view.AddComponent(new ScrollView { Content = content });
        Assert.Equal(800f, scroll.Overflow);

        world.Pointer.Drag(Center, Center + new Vector2(0, 400)); // content up by 400 → halfway down
        // Position 1 is the top and 0 the bottom, and the overflow is 1600 - 800, so this is 1 -
        // 400 / 800 = 0.5.
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 2);
        // Far more than the 400 that are left, so the scroll stops at the end with the content
        // moved by the whole overflow of 800.
        world.Pointer.Drag(Center, Center + new Vector2(0, 2000));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Equal(800f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void AButtonScrolledOutOfItsViewTakesNoClickWhereItLiesOutside()
    {
        var world = new World();
        var canvas = Canvas(world);
        var under = Element(world, canvas, "under", new Vector2(0, 500), new Vector2(600, 200)).AddComponent<Button>();
        var view = Element(world, canvas, "view", Vector2.Zero, new Vector2(600, 800));
        // The view reaches from y -400 to 400 about the centre and the row from 450 to 550, so the
        // row lies wholly outside. It is in front of under, and only the view's clipping keeps it
        // from the click.
        view.AddComponent(new ScrollView());
        // a row of the list that has been scrolled to just above the view's top edge (y 400)
        var row = Element(world, view, "row", new Vector2(0, 500), new Vector2(600, 100)).AddComponent<Button>();
        int underClicks = 0, rowClicks = 0;
        under.AddListener(() => underClicks++);
        row.AddListener(() => rowClicks++);

        world.Pointer.Click(Center + new Vector2(0, 500)); // on the row, outside the view: what lies there gets it
        Assert.Equal((1, 0), (underClicks, rowClicks));

        row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 300);
        world.Pointer.Click(Center + new Vector2(0, 300)); // the row inside the view
        Assert.Equal((1, 1), (underClicks, rowClicks));
    }
}

public class RaycastFilterTests
{
    private sealed class Refuse : Component, IRaycastFilter
    {
        public bool Allow;
        /// <summary>
        /// The same answer for any point; Allow starts false, so a newly added filter refuses.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 canvasPoint, object? eventCamera) => Allow;
    }

    [Fact]
    public void AFilterThatRefusesLetsThePointerReachWhatLiesBelow()
    {
        var world = new World();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var below = world.CreateObject("below", canvas);
        below.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(300, 300));
        below.AddComponent<Image>();
        var above = world.CreateObject("above", canvas);
        above.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(300, 300));
        above.AddComponent<Image>();
        var filter = above.AddComponent<Refuse>();
        var centre = new Vector2(540, 960);

        // Both have the same size and place and above was created last, so only the refusal makes
        // below the answer.
        Assert.Same(below, world.Pointer.RaycastTop(centre));
        filter.Allow = true;
        Assert.Same(above, world.Pointer.RaycastTop(centre));
    }
}
