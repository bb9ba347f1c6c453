/*
 * Exercises the world's window stack: which window is on top, who answers the back action, and
 * which buttons a click reaches. Each test builds its own Screen, a world with one canvas, and
 * adds windows that start switched off, so that only Show puts them on the stack. Clicks go
 * through the synthetic pointer in canvas units. Closing takes a moment, so tests run the world
 * for half a second before they check that a window has gone.
 */
using System.Numerics;

namespace Dicefront.Engine.Tests;

public class WindowStackTests
{
    /// <summary>
    /// The point where a button placed at offset zero has its centre.
    /// </summary>
    private static readonly Vector2 Center = new(540, 960);

    private sealed class Screen
    {
        public readonly World World = new();
        public readonly SceneObject Canvas;

        public Screen()
        {
            Canvas = World.CreateObject("Canvas");
            Canvas.AddComponent<Canvas>();
            Canvas.AddComponent<RectTransform>().Stretch();
        }

        // a full-screen window with one button in the middle, closed until shown
        public (Window Window, Button Button) Window(string name, bool modal = false)
        {
            var root = World.CreateObject(name, Canvas);
            root.AddComponent<RectTransform>().Stretch();
            var window = root.AddComponent<Window>();
            window.Modal = modal;
            root.SetActive(false);
            var button = ButtonAt(root, name + "Button");
            return (window, button);
        }

        /// <summary>
        /// Centres a 300 by 120 button in its parent, so buttons of different windows lie exactly
        /// over each other unless moved. The Image gives the pointer something to hit.
        /// </summary>
        public Button ButtonAt(SceneObject parent, string name)
        {
            var obj = World.CreateObject(name, parent);
            obj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(300, 120));
            obj.AddComponent<Image>();
            return obj.AddComponent<Button>();
        }
    }

    [Fact]
    public void WindowsOpenOverEachOtherAndBackClosesTheTopmostFirst()
    {
        var s = new Screen();
        var (settings, _) = s.Window("Settings");
        var (confirm, _) = s.Window("Confirm");
        settings.Show();
        confirm.Show();
        Assert.Same(confirm, s.World.Windows.Top);

        // True means that a window took the back action, so the screen below should not act on it.
        Assert.True(s.World.Windows.Back());
        s.World.Run(0.5f);
        Assert.False(confirm.IsOpen);
        Assert.True(settings.IsOpen);
        Assert.Same(settings, s.World.Windows.Top);

        Assert.True(s.World.Windows.Back());
        s.World.Run(0.5f);
        Assert.False(settings.GameObject.ActiveSelf);
        // nothing open: the screen under the windows answers the back action
        Assert.False(s.World.Windows.Back());
    }

    [Fact]
    public void AWindowShownAgainComesToTheTopAndACustomBackRunsInsteadOfClosing()
    {
        var s = new Screen();
        var (a, _) = s.Window("A");
        var (b, _) = s.Window("B");
        int asked = 0;
        a.OnBack = () => asked++;
        a.Show();
        b.Show();
        a.Show();
        // Open runs from bottom to top. Showing A a second time moves it and does not add it
        // twice.
        Assert.Equal(new[] { b, a }, s.World.Windows.Open);

        s.World.Windows.Back();
        // Leaves enough time for a close to finish, so A still being open shows that the custom
        // action replaced it.
        s.World.Run(0.5f);
        Assert.Equal(1, asked);
        Assert.True(a.IsOpen);
    }

    [Fact]
    public void AModalWindowBlocksTheButtonsUnderItButNotItsOwnNorAWindowOverIt()
    {
        var s = new Screen();
        int under = 0, modalClicks = 0, overClicks = 0;
        // Sits directly on the canvas in the middle, right under the modal window's button.
        s.ButtonAt(s.Canvas, "Board").AddListener(() => under++);
        var (modal, modalButton) = s.Window("Pause", modal: true);
        modalButton.AddListener(() => modalClicks++);
        // a plain window with no picture of its own over the middle, so only its button can be hit
        var (over, overButton) = s.Window("Over");
        overButton.GetComponent<RectTransform>()!.Place(new Vector2(0, 400), new Vector2(300, 120));
        overButton.AddListener(() => overClicks++);

        s.World.Pointer.Click(Center);
        Assert.Equal(1, under);

        // the modal window's button sits in the middle; away from it the board is still blocked
        modal.Show();
        s.World.Pointer.Click(Center + new Vector2(0, -400));
        // Both the board and the modal button lie here; only the modal count rises, and the board
        // stays at 1.
        s.World.Pointer.Click(Center);
        Assert.Equal((1, 1), (under, modalClicks));

        over.Show();
        // The button's centre after the move. At 400 units away it is well clear of the modal
        // button, which reaches only 60 units up and down from the middle.
        s.World.Pointer.Click(Center + new Vector2(0, 400));
        Assert.Equal(1, overClicks);

        over.Close();
        modal.Close();
        s.World.Run(0.5f);
        // With both windows gone the same point reaches the board again, which takes its count to
        // 2.
        s.World.Pointer.Click(Center);
        Assert.Equal(2, under);
    }

    [Fact]
    public void AWindowThatLeavesTheScreenLeavesTheStack()
    {
        var s = new Screen();
        var (a, _) = s.Window("A", modal: true);
        var (b, _) = s.Window("B");
        a.Show();
        b.Show();
        // switched off directly, or removed: neither answers back nor blocks pointers
        b.GameObject.SetActive(false);
        // Holds without a tick: switching a window off takes it from the stack at once.
        Assert.Same(a, s.World.Windows.Top);
        s.World.Destroy(a.GameObject);
        s.World.Tick(0.02f);
        Assert.Null(s.World.Windows.Top);
        // A was modal, so a leftover entry would show here and keep blocking the buttons below.
        Assert.Null(s.World.Windows.TopModal);
    }
}
