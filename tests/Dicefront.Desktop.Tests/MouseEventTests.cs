using System.Runtime.InteropServices;
using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Host;
using Dicefront.Desktop.Input;
using Dicefront.Desktop.Rendering;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Microsoft.Xna.Framework.Input;

namespace Dicefront.Desktop.Tests;

/// <summary>
/// The way a mouse move travels in the window: a raw SDL event, the event queue, the host's mouse input,
/// the pointer router and the card under the pointer.
/// </summary>
public sealed class MouseEventTests : IDisposable
{
    private const uint Motion = 0x400, ButtonDown = 0x401, ButtonUp = 0x402;
    // a server address of its own keeps the game from hosting the local one, which a game started by
    // another test may be opening at the same time
    private const string NoServer = "127.0.0.1:9";

    private readonly DirectoryInfo _profile = Directory.CreateTempSubdirectory("dicefront-mouse-");
    private readonly IntPtr _event = Marshal.AllocHGlobal(56);

    [Fact]
    public void ADraggedCardFollowsTheWindowMouseMovesWhileThePolledPositionStandsStill()
    {
        using var game = GameComposition.Create(
            new LaunchOptions { ProfileDirectory = _profile.FullName, Mode = BattleMode.PVE, Seed = 5, Server = NoServer }, () => { }, TextWriter.Null);
        Assert.True(game.Start("Battle"));
        game.World.Tick(0f);
        var level = game.World.Find(LevelController.ObjectName)!.GetComponent<LevelController>()!;
        Assert.True(level.SummonChar("Fire", 2));
        var card = level.Brigada[2]!;
        var rect = card.GetComponent<RectTransform>()!;
        var home = rect.CanvasPosition;

        var box = Letterbox.Fit(540, 960);
        var events = SdlMouseEvents.Detached();
        var mouse = new MouseInput(events);
        var press = box.CanvasToWindow(home.X, home.Y);
        var (px, py) = ((int)press.X, (int)press.Y);
        // what polling reports the whole time the button is held: the press, where it happened
        var frozen = new MouseState(px, py, 0, ButtonState.Pressed, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

        Send(events, ButtonDown, px, py, button: 1);
        mouse.Update(game.World, box, true, frozen);
        for (var step = 1; step <= 4; step++)
        {
            Send(events, Motion, px + 10 * step, py - 30 * step);
            mouse.Update(game.World, box, true, frozen);
        }

        Assert.True(card.IsDragging);
        // 40 pixels right and 120 up in the window are 80 and 240 canvas units at half scale (canvas y points up)
        var moved = rect.CanvasPosition - home;
        Assert.Equal(80f, moved.X, 1);
        Assert.Equal(240f, moved.Y, 1);

        Send(events, ButtonUp, px + 40, py - 120, button: 1);
        mouse.Update(game.World, box, true, frozen);
        Assert.False(card.IsDragging);
        for (var t = 0f; t < DragItem.FlyBackTime + 0.05f; t += 1 / 60f) game.World.Tick(1 / 60f);
        Assert.Equal(home, rect.CanvasPosition);
    }

    [Fact]
    public void TheMouseHighlightsAnEnabledButtonOrACardUnderItAndNothingElse()
    {
        using var game = GameComposition.Create(
            new LaunchOptions { ProfileDirectory = _profile.FullName, Mode = BattleMode.PVE, Seed = 5, Server = NoServer }, () => { }, TextWriter.Null);
        Assert.True(game.Start("Battle"));
        game.World.Tick(0f);
        var world = game.World;
        var level = world.Find(LevelController.ObjectName)!.GetComponent<LevelController>()!;
        Assert.True(level.SummonChar("Fire", 2));
        var card = level.Brigada[2]!.GameObject;
        SceneObject? At(string name) => UiRenderer.HoverTarget(world.Pointer.RaycastTop(world.Find(name)!.GetComponent<RectTransform>()!.CanvasRect.Center));

        Assert.Equal("BtnSummon", At("BtnSummon")?.Name);
        Assert.Same(card, UiRenderer.HoverTarget(world.Pointer.RaycastTop(card.GetComponent<RectTransform>()!.CanvasRect.Center)));
        Assert.Null(At("BtnFireRain"));   // still charging: switched off
        Assert.Null(At("TextWave"));      // a label is no target

        level.DecMoney(level.GetMoney());
        Assert.Null(At("BtnSummon"));
    }

    [Fact]
    public void EventsOfOtherButtonsAndKindsAreNotTakenForTheLeftButtonOrAMove()
    {
        var events = SdlMouseEvents.Detached();
        Send(events, ButtonDown, 5, 6, button: 3);
        Send(events, 0x300, 5, 6); // a key press
        Send(events, ButtonUp, 7, 8, button: 1);

        Assert.True(events.TryDequeue(out var e));
        Assert.Equal(new MouseEvent(MouseEventKind.Up, 7, 8), e);
        Assert.False(events.TryDequeue(out _));
    }

    /// <summary>Lays out an SDL_Event as the library would and hands it to the event watch.</summary>
    private void Send(SdlMouseEvents events, uint type, int x, int y, byte button = 0)
    {
        for (var i = 0; i < 56; i += 4) Marshal.WriteInt32(_event, i, 0);
        Marshal.WriteInt32(_event, 0, (int)type);
        if (type != Motion) Marshal.WriteByte(_event, 16, button);
        Marshal.WriteInt32(_event, 20, x);
        Marshal.WriteInt32(_event, 24, y);
        events.Receive(_event);
    }

    public void Dispose()
    {
        Marshal.FreeHGlobal(_event);
        _profile.Delete(recursive: true);
    }
}
