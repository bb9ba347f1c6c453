using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// The boss that sits on a 2 × 2 block. Once awake it attacks a random char of a squad every
/// <see cref="ReloadTime"/> seconds; its kind decides what the attack does to the char.
/// </summary>
public partial class BossController : Component
{
    public bool isEnemy;
    public bool isSecondFrontBoss;
    public Template? BulletPrefab;
    public string BossName = "";
    public SceneObject? Eyes;
    public SoundPlayer? SoundWakeUp;
    public SoundPlayer? SoundShot;
    /// <summary>The boss's face: picture "boss", Variant = the kind's entry of <see cref="BossImages"/>.</summary>
    public SpriteView? BossFace;
    public int[] BossImages = [0, 1, 2];
    public Particles? PSPunisher;
    public Particles? PSWizard;
    public Particles? PSGorgon;
    public GameEvent BossDie = new();
    public Animator? Anim;
    public Template? ExplosionPrefab;
    public float ReloadTime = 3f;
    public bool isDestroyed;
    public CameraShake? lvlShaker;
    public SoundPlayer? ExplosionSound;

    public void SetName(string bName) { }
    public void BossActivated() { }
    public void AttackChars() { }
    public void Destr(float delayTime) { }
    public void StopGameActivity() { }
}
