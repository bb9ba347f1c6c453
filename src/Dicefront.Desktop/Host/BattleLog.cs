using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;

namespace Dicefront.Desktop.Host;

/// <summary>
/// One log line when a battle starts and one when it ends or is left: the mode, the seed of the game's
/// random numbers and the result, so a report names the battle it is about.
/// </summary>
public sealed class BattleLog
{
    private readonly Action<string> _write;
    private LevelController? _level;
    private bool _started;
    private bool _ended;

    public BattleLog(Action<string> write) => _write = write;

    /// <summary>Once a frame, after the world's tick.</summary>
    public void Update(World world)
    {
        if (_level is { IsDestroyed: false })
        {
            // found at the end of its scene's load: its mode is read in the frame after
            if (!_started)
            {
                _started = true;
                _write($"Battle started: {Describe(world, _level)}");
            }

            if (!_ended && _level.isBattleResultSaved)
            {
                _ended = true;
                _write($"Battle ended: {Describe(world, _level)}, result {(_level.ResultReason.Length > 0 ? _level.ResultReason : "none")}");
            }

            return;
        }

        if (_level is not null && _started && !_ended) _write($"Battle left without a result: {Describe(world, _level)}");
        _level = world.FindObjectOfType<LevelController>();
        _started = _ended = false;
    }

    private static string Describe(World world, LevelController level)
    {
        var seed = world.Services.TryGet<LaunchSettings>()?.Seed;
        var land = level.its_land_attack_mode ? " (land attack)" : "";
        return $"mode {level.BattleMode}{land}, seed {(seed is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unknown")}";
    }
}
