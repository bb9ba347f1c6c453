using Dicefront.Desktop.Host;
using Dicefront.Engine;
using Microsoft.Xna.Framework.Input;

namespace Dicefront.Desktop.Input;

/// <summary>
/// Feeds the mouse to the engine's pointer router in canvas units, through the letterbox: a press
/// inside the picture starts a pointer, moves follow it (even over the bars) and the release ends it.
/// </summary>
public sealed class MouseInput
{
    private readonly SdlButtonEvents? _buttons;
    private bool _down;
    private int _wheel;
    private bool _first = true;

    /// <param name="buttons">Button events from the window library; null to poll the button state.</param>
    public MouseInput(SdlButtonEvents? buttons = null)
    {
        _buttons = buttons is { Active: true } ? buttons : null;
    }

    public void Update(World world, Letterbox box, bool windowActive)
    {
        var m = Mouse.GetState();
        var p = box.WindowToCanvas(m.X, m.Y);
        var router = world.Pointer;

        if (_buttons is not null)
        {
            // Presses and releases in the order they happened, each where it happened.
            while (_buttons.TryDequeue(out var e))
            {
                var at = box.WindowToCanvas(e.X, e.Y);
                if (e.Down && !_down && windowActive && box.Contains(e.X, e.Y))
                {
                    _down = true;
                    router.PointerDown(at);
                }
                else if (!e.Down && _down)
                {
                    _down = false;
                    router.PointerUp(at);
                }
            }
        }

        var pressed = _buttons is not null ? _down : m.LeftButton == ButtonState.Pressed;

        if (_first)
        {
            _first = false;
            _wheel = m.ScrollWheelValue;
        }

        if (!windowActive)
        {
            if (_down)
            {
                _down = false;
                router.PointerUp(p);
            }

            _wheel = m.ScrollWheelValue;
            return;
        }

        if (pressed && !_down)
        {
            if (box.Contains(m.X, m.Y))
            {
                _down = true;
                router.PointerDown(p);
            }
        }
        else if (pressed && _down)
        {
            router.PointerMove(p);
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

        var wheel = m.ScrollWheelValue;
        if (wheel != _wheel && box.Contains(m.X, m.Y))
        {
            router.Scroll(p, (wheel - _wheel) / 120f);
        }

        _wheel = wheel;
    }
}
