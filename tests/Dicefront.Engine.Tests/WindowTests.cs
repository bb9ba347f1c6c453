/*
 * Checks the delayed close of a single window under a panel: it counts as closed at once, hides a
 * moment later and raises Closed once, even if the panel is hidden meanwhile.
 */
namespace Dicefront.Engine.Tests;

public class WindowTests
{
    private static (World World, SceneObject Panel, Window Window) Make()
    {
        var world = new World();
        var panel = world.CreateObject("Panel");
        // Never shown, yet already open, so tests can call Close straight away.
        var window = world.CreateObject("Window", panel).AddComponent<Window>();
        return (world, panel, window);
    }

    [Fact]
    public void AClosingWindowHidesAfterItsDelay()
    {
        var (world, _, window) = Make();
        int closed = 0;
        window.Closed += () => closed++;
        window.Close();
        Assert.False(window.IsOpen);
        Assert.True(window.GameObject.ActiveSelf);
        world.Run(0.3f);
        Assert.False(window.GameObject.ActiveSelf);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AWindowWhosePanelIsHiddenWhileItClosesStaysClosedWhenThePanelReturns()
    {
        var (world, panel, window) = Make();
        int closed = 0;
        window.Closed += () => closed++;
        window.Close();
        panel.SetActive(false);
        // The close falls due while the window is inactive. A one-off delayed call would be
        // dropped then, so the close must not depend on such a call alone.
        world.Run(0.5f);
        panel.SetActive(true);
        world.Run(0.5f);

        Assert.False(window.GameObject.ActiveInHierarchy);
        Assert.Equal(1, closed);
        // and it opens and closes normally afterwards
        window.Show();
        Assert.True(window.IsOpen);
        window.Close();
        world.Run(0.5f);
        Assert.False(window.GameObject.ActiveSelf);
        Assert.Equal(2, closed);
    }
}
