using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Units;

namespace Dicefront.Game.Battle;

// The fire rain of PVE battles: burning parts on about half of the player's field.
public partial class LevelController
{
    /// <summary>The player's field: the only rows the fire rain falls on.</summary>
    public const int FireRainFirstRow = 1;
    public const int FireRainLastRow = 8;

    /// <summary>Drops a part on every cell of the player's field with an even chance.</summary>
    public void CallFireRain()
    {
        for (int y = FireRainFirstRow; y <= FireRainLastRow; y++)
        {
            for (int x = 0; x < SizeX; x++)
            {
                if (CharsClasses.randomChance(Random, 50)) CreateFireRainPart(x, y);
            }
        }
    }

    /// <summary>Creates one falling part over cell (x, y).</summary>
    public void CreateFireRainPart(int x, int y)
    {
        if (FireRainTemplate is null || x < 0 || x >= SizeX || y < FireRainFirstRow || y > FireRainLastRow) return;
        var pos = GetWorldPosFromArray(x, y);
        var obj = World.Instantiate(FireRainTemplate, new Vector3(pos, 0f));
        var part = obj.GetComponent<FireRainPartScript>();
        if (part is null)
        {
            World.Destroy(obj);
            return;
        }
        part.BlockArrayPos = new Vector2(x, y);
    }
}
