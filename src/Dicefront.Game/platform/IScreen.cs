namespace Dicefront.Game.Platform;

/// <summary>The device's screen: whether it may dim and sleep while the game runs.</summary>
public interface IScreen
{
    bool KeepAwake { get; set; }
}

/// <summary>Remembers the wish; a desktop window never sleeps on its own.</summary>
public sealed class MemoryScreen : IScreen
{
    public bool KeepAwake { get; set; }
}
