using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Desktop.Host;

/// <summary>
/// What the benchmark's frames had on the board, fewest to most: so a figure for "the full board" can be
/// checked to come from a board that was full (blocks standing, chars alive on both sides).
/// </summary>
public sealed class BoardCensus
{
    private LevelController? _level;
    private World? _world;

    private (int Fewest, int Most) _blocks = (int.MaxValue, 0);
    private (int Fewest, int Most) _player = (int.MaxValue, 0);
    private (int Fewest, int Most) _enemy = (int.MaxValue, 0);

    public int Frames { get; private set; }

    /// <summary>Chars alive on each side before the board counts as full (as the battle benchmarks have it).</summary>
    public const int FullSide = 7;

    /// <summary>Blocks standing before the board counts as full: half of the board.</summary>
    public const int FullBlocks = LevelController.SizeX * LevelController.SizeY / 2;

    /// <summary>The board as it stands, or null when the world holds no battle.</summary>
    public Board? Look(World world)
    {
        if (!ReferenceEquals(world, _world) || _level is null || _level.IsDestroyed)
        {
            _world = world;
            _level = world.FindObjectOfType<LevelController>();
        }

        if (_level is null) return null;
        return new Board(BoardFill.Blocks(_level), BoardFill.PlayerChars(_level), BoardFill.EnemyChars(_level), _level.IsPVE);
    }

    /// <summary>Summons into every free slot of both sides of the battle last looked at, while it runs.</summary>
    public void Fill()
    {
        if (_level is { IsDestroyed: false, pauseGame: false, GameOver: false } level) BoardFill.Refill(level, level.Brigada.Length);
    }

    public void Count(World world)
    {
        if (Look(world) is not { } board) return;
        Frames++;
        Widen(ref _blocks, board.Blocks);
        Widen(ref _player, board.Player);
        Widen(ref _enemy, board.Enemy);
    }

    private static void Widen(ref (int Fewest, int Most) range, int n) => range = (Math.Min(range.Fewest, n), Math.Max(range.Most, n));

    private static string Range((int Fewest, int Most) r) => r.Fewest == r.Most ? $"{r.Most}" : $"{r.Fewest}-{r.Most}";

    public string Summary() => Frames == 0
        ? "no battle board"
        : $"{Range(_blocks)} blocks, {Range(_player)} chars of the player, {Range(_enemy)} of the opponent";
}

/// <summary>What stands on a battle board: blocks, the player's chars and the offline opponent's (in PVE).</summary>
public readonly record struct Board(int Blocks, int Player, int Enemy, bool Pve)
{
    /// <summary>The player's chars alive; in PVE also the opponent's, and half the board's blocks standing.</summary>
    public bool IsFull => Player >= BoardCensus.FullSide && (!Pve || (Enemy >= BoardCensus.FullSide && Blocks >= BoardCensus.FullBlocks));

    public override string ToString() => $"{Blocks} blocks, {Player} chars of the player, {Enemy} of the opponent";
}
