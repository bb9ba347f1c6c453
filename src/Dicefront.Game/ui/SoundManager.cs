using Dicefront.Engine;

namespace Dicefront.Game.UI;

/// <summary>One sound or music track that other components start and stop.</summary>
public sealed class SoundManager : Component
{
    public SoundPlayer? sound;

    protected override void Awake() => sound ??= GetComponent<SoundPlayer>();

    public void PlaySound() => (sound ?? GetComponent<SoundPlayer>())?.PlaySound();

    public void StopSound() => (sound ?? GetComponent<SoundPlayer>())?.StopSound();
}
