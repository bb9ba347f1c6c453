using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// Counts the rewards blocks pay when they are destroyed: one entry for every payment, with the block.
/// A block pays at most once, so a listener can check that no block ever shows up twice.
/// </summary>
public sealed class BlockRewardLog
{
    /// <summary>Raised every time a destroyed block pays its rewards.</summary>
    public event Action<Block>? Paid;

    public int PaidCount { get; private set; }

    /// <summary>The log of a world, created on first use.</summary>
    public static BlockRewardLog Of(World world)
    {
        var log = world.Services.TryGet<BlockRewardLog>();
        if (log is not null) return log;
        log = new BlockRewardLog();
        world.Services.Set(log);
        return log;
    }

    internal void Record(Block block)
    {
        PaidCount++;
        Paid?.Invoke(block);
    }
}
