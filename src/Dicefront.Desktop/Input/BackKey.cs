namespace Dicefront.Desktop.Input;

/// <summary>
/// Counts presses of the back key from the window's key events, so a tap that starts and ends between two
/// frames still counts (polling the keyboard state misses it). Auto-repeat while the key is held is one
/// press, not many.
/// </summary>
public sealed class BackKey
{
    private bool _held;
    private int _pending;

    public void Down()
    {
        if (_held) return;
        _held = true;
        _pending++;
    }

    public void Up() => _held = false;

    /// <summary>The presses since the last call.</summary>
    public int Take()
    {
        var n = _pending;
        _pending = 0;
        return n;
    }
}
