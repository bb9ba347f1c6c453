using System.Globalization;
using Dicefront.Engine;

namespace Dicefront.Game.UI;

/// <summary>
/// Counts a displayed number up: one step per tick for at most eleven ticks, then a jump to the
/// final value, so big gains do not take ages to show.
/// </summary>
public sealed class AnimateTextScript : Component
{
    public const float FirstTickDelay = 0.2f;
    public const float TickPeriod = 0.05f;
    /// <summary>Ticks counted one by one before the display jumps to the final value.</summary>
    public const int CountedTicks = 11;

    public Label? textField;
    public int OldValue;
    public int NewValue;
    /// <summary>Carries over from one count to the next until it passes 10.</summary>
    public byte tick;

    protected override void Awake() => textField ??= GetComponent<Label>();

    /// <summary>True while a count runs towards <see cref="NewValue"/>.</summary>
    public bool IsCounting => IsInvoking(AnimateUpdate);

    /// <summary>Shows <paramref name="oldValue"/> now and, when it is the smaller, counts towards <paramref name="newValue"/>.</summary>
    public void SetNewValue(int oldValue, int newValue)
    {
        // a count still running would otherwise overwrite the value just shown
        CancelInvoke(AnimateUpdate);
        Show(oldValue);
        if (oldValue >= newValue) return;
        OldValue = oldValue;
        NewValue = newValue;
        InvokeRepeating(AnimateUpdate, FirstTickDelay, TickPeriod);
    }

    /// <summary>One tick of the count.</summary>
    public void AnimateUpdate()
    {
        if (tick < CountedTicks)
        {
            if (OldValue < NewValue)
            {
                OldValue++;
                tick++;
                Show(OldValue);
            }
            else
            {
                CancelInvoke(AnimateUpdate);
            }
            return;
        }
        tick = 0;
        Show(NewValue);
        CancelInvoke(AnimateUpdate);
    }

    private void Show(int value)
    {
        if (textField != null) textField.Text = value.ToString(CultureInfo.CurrentCulture);
    }
}
