using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;

namespace Dicefront.Game.Units;

/// <summary>
/// Everything chars attack: stone blocks, generators, bombs, the boss and its sensor, and the Coop
/// monsters walking along a lane. A block takes damage until its health is gone and pays its destroyer once.
/// </summary>
public sealed partial class Block : Component
{
    // What every frame asks of a walking monster (the frame loop, its walk, the lanes' choice) is declared
    // first among the references and last among the numbers, just before the first flags, so the runtime
    // lays it out in two short runs instead of all over a large object.
    public LevelController? LvlCtrl;
    public Transform? _transform;
    public SpriteView? HealthText;
    public Template? TextDamage;
    public Buff? BlockBuff;
    public Animator? Anim;
    public Template? DustPS;
    public Template? BombExplosionPS;
    public int BaseHealth = 30;
    public bool isBossSensor;
    public bool isBoss;
    public bool isMiniBoss;
    public bool isGenerator;
    public bool BossActivated;
    public Char? AtackedChar;
    public int BlockMass = 1;
    public string DamageSound = "";
    public string DestrSound = "";
    public string CritSound = "";
    public string IceExplosionSound = "";
    public bool isBomb;
    public SceneObject? Indicator;
    public SceneObject? ImageCreeps;
    public Particles? GeneratorFVX;
    public Template? GenDestrPS;
    public Template? CritPS;
    public Particles? IcePS;
    public Template? IceExplosionPS;
    public SoundPlayer? BossDeadSound;
    public SoundPlayer? ExplosionSound;
    public SoundPlayer? GenDestrSound;
    public Vector2 arrayPos;
    public int Cost = 8;
    public int Adamant;
    public int Fragments;
    public int delayDmg;
    public SceneObject? DmgTextCanvas;
    public bool isCritDamage;
    public SoundPlayer? dmgSound;
    public SoundPlayer? dstrSound;
    public SoundPlayer? iceExpSound;
    public SoundPlayer? critDmgSound;
    public int BlockEnergy = 1;
    public bool isEnemyAttak = true;
    public int CurrentDailyTaskID;
    public int MonsterDir = 1;
    public float MonsterSpeed = 0.5f;
    public int Health;
    public bool isDestroyed;
    public bool isFreezed;
    public bool GameOver;

    public void SetHealth(int hlt)
    {
        Health = hlt;
        ShowHealth();
    }

    public int GetHealth() => Health;
    public void SetArrayPos(int x, int y) => arrayPos = new Vector2(x, y);
    public Vector2 GetArrayPos() => arrayPos;
    public int getCost() => Cost;
    public void SetCost(int cost) => Cost = cost;
    public int getAdamant() => Adamant;
    public void setAdamant(int admnt) => Adamant = admnt;
    public int GetFragments() => Fragments;
    public void SetFragments(int frgm) => Fragments = frgm;
    public int GetEnergy() => BlockEnergy;
    public void SetEnergy(int enrg) => BlockEnergy = enrg;
}
