using System.Numerics;

namespace Dicefront.Engine;

/// <summary>
/// Camera shake driven by stress: stress (0..1) decays over time; the offset grows with its square and
/// wobbles at <see cref="Frequency"/>. The noise is cosmetic and never touches the rules' random.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Current stress, 0 to 1.</summary>
    public float Stress { get; private set; }
    /// <summary>How fast the offset wobbles.</summary>
    public float Frequency { get; set; } = 25f;
    /// <summary>Largest offset in world units at full stress.</summary>
    public float MaxOffset { get; set; } = 0.6f;
    /// <summary>Stress lost per second.</summary>
    public float Recovery { get; set; } = 1.5f;
    /// <summary>The offset the camera is drawn with this frame.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>Adds stress (a hit, an explosion), up to 1.</summary>
    public void InduceStress(float amount) => Stress = Math.Clamp(Stress + amount, 0f, 1f);

    /// <inheritdoc/>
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
