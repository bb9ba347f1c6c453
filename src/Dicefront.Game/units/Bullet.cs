using System.Numerics;
using Dicefront.Engine;

namespace Dicefront.Game.Units;

/// <summary>
/// The projectile that flies from a char or a boss to its target. Outside Coop it is only a picture (the hit
/// was dealt when the shot was fired); in Coop it carries the damage and deals it on arrival.
/// Bullets are pooled: a spent bullet goes back to the pool instead of being destroyed.
/// </summary>
public partial class Bullet : Component
{
    public Vector3 startPos;
    public Particles? BossBulletPS;
    public SpriteView? bulletSprite;
    public Particles? ExplosionPS;
    public Particles? ExplosionFromBossPS;
    public Transform? _transform;
    public float speed;
    public bool activate;
    public Transform? targetPos;
    public bool hasDestr;
    public bool isBossBullet;
    public int Damage;
    public bool isDamageCrit;
    public bool isCoopMode;
    public Block? TargetBlock;
    public Char? AttackedChar;
    public bool isEnemyChar;
    public CameraShake? groundShaker;
    public bool isEnemyBossBullet;

    public void Init(Vector3 sPos, SceneObject? target, float spd, bool isBoss, Color bColor, bool isEnemy) { }
}
