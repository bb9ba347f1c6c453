using Dicefront.Engine;

namespace Dicefront.Game.UI;

/// <summary>Removes its own scene object a while after it starts (effects, floating texts).</summary>
public sealed class DelayDestroy : Component
{
    public float DelayTime = 2f;

    protected override void Start() => World.Destroy(GameObject, Math.Max(0f, DelayTime));
}
