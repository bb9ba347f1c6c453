using System.Numerics;

namespace Dicefront.Engine;

/// <summary>
/// Camera shake driven by stress: stress (0..1) decays over time; the offset grows with its square and
/// wobbles at <see cref="Frequency"/>. The noise is cosmetic and never touches the rules' random.
/// </summary>
public sealed class CameraShake : Component
{
    public float Stress { get; private set; }
    public float Frequency { get; set; } = 25f;
    /// <summary>Largest offset in world units at full stress.</summary>
    public float MaxOffset { get; set; } = 0.6f;
    /// <summary>Stress lost per second.</summary>
    public float Recovery { get; set; } = 1.5f;
    public Vector2 Offset { get; private set; }

    public void InduceStress(float amount) => Stress = Math.Clamp(Stress + amount, 0f, 1f);

    protected override void Update(float dt)
    {
        if (Stress <= 0f) { Offset = Vector2.Zero; return; }
        float shake = Stress * Stress * MaxOffset;
        float t = (float)World.Clock.UnscaledTime * Frequency;
        Offset = new Vector2(shake * Noise(t, 1.3f), shake * Noise(t, 7.1f));
        Stress = Math.Max(0f, Stress - Recovery * World.Clock.UnscaledDeltaTime);
    }

    private static float Noise(float t, float seed) => MathF.Sin(t + seed) * 0.6f + MathF.Sin(t * 2.3f + seed * 3f) * 0.4f;
}
