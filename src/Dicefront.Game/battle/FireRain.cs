using System.Numerics;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

/// <summary>
/// The fire rain of PVE battles: the button recharges for 120 seconds (standing still while paused), then
/// drops burning parts on about half of the player's field.
/// </summary>
public sealed class FireRain : BattleFlow
{
    public const int RechargeSeconds = 120;
    /// <summary>The player's field: the only rows the fire rain falls on.</summary>
    public const int FirstRow = 1;
    public const int LastRow = 8;

    /// <summary>The recharge starts: the counter shows 120 and ticks every second after <paramref name="delay"/>.</summary>
    public void StartRecharge(float delay)
    {
        var level = Level;
        level.FireRainCounter = RechargeSeconds;
        level.Hud.ShowFireRain(level.FireRainCounter, ready: false);
        CancelInvoke(FireRainCountDown);
        InvokeRepeating(FireRainCountDown, delay, 1f);
    }

    /// <summary>Bound to the fire-rain button: drops the rain and starts the recharge.</summary>
    public void ButtonCallFireRain()
    {
        bool fell = TryCallFireRain();
        ReplayRecorder.Note(World, ReplayInputKind.FireRain, outcome: fell ? 1 : 0);
    }

    internal bool TryCallFireRain()
    {
        if (Level.pauseGame) return false;
        StartRecharge(0f);
        CallFireRain();
        return true;
    }

    /// <summary>One tick of the fire-rain recharge.</summary>
    public void FireRainCountDown()
    {
        var level = Level;
        if (level.pauseGame) return;
        level.FireRainCounter -= 1;
        bool ready = level.FireRainCounter <= 0;
        level.Hud.ShowFireRain(level.FireRainCounter, ready);
        if (ready) CancelInvoke(FireRainCountDown);
    }

    /// <summary>Drops a part on every cell of the player's field with an even chance.</summary>
    public void CallFireRain()
    {
        for (int y = FirstRow; y <= LastRow; y++)
        {
            for (int x = 0; x < BattleBoard.SizeX; x++)
            {
                if (CharsClasses.randomChance(Random, 50)) CreateFireRainPart(x, y);
            }
        }
    }

    /// <summary>Creates one falling part over cell (x, y).</summary>
    public void CreateFireRainPart(int x, int y)
    {
        var template = Level.FireRainTemplate;
        if (template is null || x < 0 || x >= BattleBoard.SizeX || y < FirstRow || y > LastRow) return;
        var pos = Level.GetWorldPosFromArray(x, y);
        var obj = World.Instantiate(template, new Vector3(pos, 0f));
        var part = obj.GetComponent<FireRainPartScript>();
        if (part is null)
        {
            World.Destroy(obj);
            return;
        }
        part.BlockArrayPos = new Vector2(x, y);
    }
}
