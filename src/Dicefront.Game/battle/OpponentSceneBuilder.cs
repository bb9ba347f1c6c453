using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Battle;

/// <summary>
/// Adds to the battle scene what the offline opponent, the fire rain and the energy bars need: the opponent
/// itself, the fire-rain and energy bar templates, the ice sound and the opponent's energy table.
/// </summary>
public static class OpponentSceneBuilder
{
    public static void Build(World world, LevelController level)
    {
        var opponent = world.CreateObject(EnemyIntelect.ObjectName);
        opponent.AddComponent<EnemyIntelect>();

        level.FireRainTemplate = FireRainTemplate.FireRainPart;
        level.EnergyBarTemplate = VitalityBarTemplate.EnergyBar;

        var ice = world.CreateObject("SoundIce", level.GameObject).AddComponent<SoundPlayer>();
        ice.Clip = "ice";
        level.IceSound = ice;

        BuildEnergyTables(world, level);
    }

    // Energy bars come from the template in the battles that have energy (land attacks and PVP); the
    // scene's own table only hosts them.
    private static void BuildEnergyTables(World world, LevelController level)
    {
        var table = level.GameTableVitality ?? world.Find(VitalityScript.TableName);
        if (table is not null)
        {
            foreach (var child in table.Children)
            {
                if (child.GetComponent<VitalityScript>() is null) child.SetActive(false);
            }
        }

        var topBar = world.Find(BattleObjects.TopBar);
        if (topBar is null || world.Find(VitalityScript.EnemyTableName) is not null) return;
        var enemy = world.CreateObject(VitalityScript.EnemyTableName, topBar);
        var rect = enemy.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Place(new Vector2(0f, -34f), new Vector2(VitalityBarTemplate.Width, VitalityBarTemplate.Height));
    }
}
