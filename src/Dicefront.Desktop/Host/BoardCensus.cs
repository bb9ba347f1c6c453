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

    public void Count(World world)
    {
        if (!ReferenceEquals(world, _world) || _level is null || _level.IsDestroyed)
        {
            _world = world;
            _level = world.FindObjectOfType<LevelController>();
        }

        if (_level is null) return;
        var blocks = 0;
        for (var y = 0; y < LevelController.SizeY; y++)
        {
            for (var x = 0; x < LevelController.SizeX; x++)
            {
                if (_level.GetBlock(x, y) is not null) blocks++;
            }
        }

        var player = 0;
        foreach (var item in _level.Brigada)
        {
            if (Alive(item is null || item.IsDestroyed ? null : item.LinkedChar)) player++;
        }

        var enemy = 0;
        foreach (var ch in _level.EnemyBrigada)
        {
            if (Alive(ch)) enemy++;
        }

        Frames++;
        Widen(ref _blocks, blocks);
        Widen(ref _player, player);
        Widen(ref _enemy, enemy);
    }

    private static void Widen(ref (int Fewest, int Most) range, int n) => range = (Math.Min(range.Fewest, n), Math.Max(range.Most, n));

    private static string Range((int Fewest, int Most) r) => r.Fewest == r.Most ? $"{r.Most}" : $"{r.Fewest}-{r.Most}";

    private static bool Alive(Game.Units.Char? ch) => ch is not null && !ch.IsDestroyed && !ch.isDead && ch.GameObject.Alive;

    public string Summary() => Frames == 0
        ? "no battle board"
        : $"{Range(_blocks)} blocks, {Range(_player)} chars of the player, {Range(_enemy)} of the opponent";
}
