namespace Dicefront.Game.Battle;

/// <summary>The tags the battle's objects carry and the rules look up.</summary>
public static class BattleTags
{
    public const string Block = "Block";
    public const string Char = "Char";
    /// <summary>A PVP generator block.</summary>
    public const string Generator = "Generator";
    /// <summary>A PVE boss; the Engineer's bonus looks for it.</summary>
    public const string Boss = "Boss";
    /// <summary>Coop's lower lane, walking up towards the first front.</summary>
    public const string LowerLane = "PlayerMonster";
    /// <summary>Coop's upper lane, walking down towards the second front.</summary>
    public const string UpperLane = "EnemyMonster";
}
