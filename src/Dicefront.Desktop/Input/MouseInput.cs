using Dicefront.Desktop.Host;
using Dicefront.Engine;
using Microsoft.Xna.Framework.Input;

namespace Dicefront.Desktop.Input;

/// <summary>
/// Feeds the mouse to the engine's pointer router in canvas units, through the letterbox: a press
/// inside the picture starts a pointer, moves follow it (even over the bars) and the release ends it.
/// With the window library's events every move, press and release is replayed where it happened;
/// the polled state serves only for the wheel and when there are no events.
/// </summary>
public sealed class MouseInput
{
    private readonly SdlMouseEvents? _events;
    private bool _down;
    private int _wheel;
    private bool _first = true;
    private bool _hasEventPosition;
    private int _x;
    private int _y;

    /// <param name="events">Mouse events from the window library; null to poll the mouse state.</param>
    public MouseInput(SdlMouseEvents? events = null)
    {
        _events = events is { Active: true } ? events : null;
    }

    /// <summary>Where the pointer is, in window pixels.</summary>
    public (int X, int Y) Position => (_x, _y);

    public void Update(World world, Letterbox box, bool windowActive) => Update(world, box, windowActive, Mouse.GetState());

    public void Update(World world, Letterbox box, bool windowActive, MouseState polled)
    {
        var router = world.Pointer;
        if (_events is not null)
        {
            while (_events.TryDequeue(out var e))
            {
                _hasEventPosition = true;
                _x = e.X;
                _y = e.Y;
                var at = box.WindowToCanvas(e.X, e.Y);
                switch (e.Kind)
                {
                    case MouseEventKind.Move:
                        if (windowActive || _down) router.PointerMove(at);
                        break;
                    case MouseEventKind.Down when !_down && windowActive && box.Contains(e.X, e.Y):
                        _down = true;
                        router.PointerDown(at);
                        break;
                    case MouseEventKind.Up when _down:
                        _down = false;
                        router.PointerUp(at);
                        break;
                }
            }
        }

        if (_events is null || !_hasEventPosition)
        {
            _x = polled.X;
            _y = polled.Y;
        }

        var p = box.WindowToCanvas(_x, _y);
        if (_first)
        {
            _first = false;
            _wheel = polled.ScrollWheelValue;
        }

        if (!windowActive)
        {
            if (_down)
            {
                _down = false;
                router.PointerUp(p);
            }

            _wheel = polled.ScrollWheelValue;
            return;
        }

        if (_events is null) Poll(router, box, p, polled.LeftButton == ButtonState.Pressed);

        var wheel = polled.ScrollWheelValue;
        if (wheel != _wheel && box.Contains(_x, _y))
        {
            router.Scroll(p, (wheel - _wheel) / 120f);
        }

        _wheel = wheel;
    }

    private void Poll(PointerRouter router, Letterbox box, System.Numerics.Vector2 p, bool pressed)
    {
        if (pressed && !_down)
        {
            if (box.Contains(_x, _y))
            {
                _down = true;
                router.PointerDown(p);
            }
        }
        else if (!pressed && _down)
        {
            _down = false;
            router.PointerUp(p);
        }
        else
        {
            router.PointerMove(p);
        }
    }
}
