using Dicefront.Engine;

namespace Dicefront.Game.UI;

#pragma warning disable CS8981 // the scenes know this component by its lower-case name
/// <summary>The camera shake trigger: forwards a shake request to the camera's shake receiver.</summary>
public sealed class test : Component
#pragma warning restore CS8981
{
    public CameraShake? camShaker;

    public void Shake(float stress)
    {
        if (float.IsNaN(stress)) return;
        (camShaker ??= World.FindObjectOfType<CameraShake>())?.InduceStress(stress);
    }
}
