using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Online;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Units;

// What a char sends to the other device: its last hit, its death, its last skill cast and its gain level.
public partial class Char : IStateStreamed, INetworked
{
    /// <summary>Frame tint of the opponent's chars in an online battle, so a copy is never taken for one's own.</summary>
    public static readonly Color OpponentFrameTint = new(1f, 0.33f, 0.38f);

    /// <summary>The damage of a hit that ends a "DaemonUlta" charge.</summary>
    private const int DaemonUltaHit = 6666666;

    public void OnNetworkView(int viewId, bool isMine)
    {
        ViewID = viewId;
        IsMine = isMine;
    }

    // the replicated values, in one place; the named properties below forward to them
    private CharStreamState _net;

    /// <summary>The cell of the last hit; (0, 0) when none since the last write.</summary>
    public Vector2 NetAttackedBlockPos { get => _net.AttackedBlockPos; set => _net.AttackedBlockPos = value; }
    /// <summary>The damage of the last hit.</summary>
    public int NetDamage { get => _net.Damage; set => _net.Damage = value; }
    /// <summary>The last hit was critical.</summary>
    public bool NetIsCrit { get => _net.IsCrit; set => _net.IsCrit = value; }
    /// <summary>Flips with every hit.</summary>
    public bool NetUpdate { get => _net.Update; set => _net.Update = value; }
    /// <summary>The char has died.</summary>
    public bool NetDestroyed { get => _net.Destroyed; set => _net.Destroyed = value; }
    /// <summary>The delay of the last hit.</summary>
    public float NetDelayTime { get => _net.DelayTime; set => _net.DelayTime = value; }
    /// <summary>View id of the last skill target, the char's own for a skill on itself, 0 for none.</summary>
    public int NetBuffTargetID { get => _net.BuffTargetID; set => _net.BuffTargetID = value; }
    /// <summary>The gain level of the char's kind (the owner's, on a copy).</summary>
    public byte GaintLevel { get => _net.GainLevel; set => _net.GainLevel = value; }

    /// <summary>What the char's stream carries now.</summary>
    public CharStreamState StreamState => _net;

    /// <summary>True on the device that fills and writes the char's stream (online, the char's creator).</summary>
    public bool StreamsState => Ownership.Streams(LvlCtrl, IsMine);

    public void OnStateStream(StateStream stream)
    {
        if (stream.IsWriting)
        {
            _net.Write(stream);
            _net.ClearOneShots();
            return;
        }
        ApplyState(CharStreamState.Read(stream));
    }

    private void ApplyState(CharStreamState received)
    {
        bool dies = received.Destroyed && !_net.Destroyed;
        // a death stays a death, whatever a later message says
        received.Destroyed |= _net.Destroyed;
        _net = received;
        SetCharParams.SetGainVis(this);

        var block = LvlCtrl?.GetBlock((int)received.AttackedBlockPos.X, (int)received.AttackedBlockPos.Y);
        AttackedBlock = block;
        if (received.Damage == DaemonUltaHit) CharBuff?.CancelDaemonUlta();
        if (block != null)
        {
            ShowShot(block);
            chrAtkBlock?.SetBlockDirectDamage(block, received.Damage, received.IsCrit, received.DelayTime, this);
        }
        if (dies)
        {
            if (DustPSPrefab != null) SpawnEffect(DustPSPrefab, 2f);
            Anim?.SetBool("dead", true);
        }
        ApplyRemoteCast(received.BuffTargetID);
    }

    private void ApplyRemoteCast(int targetId)
    {
        if (targetId == 0) return;
        if (targetId == ViewID)
        {
            SetNoOtherCharBuffs();
            return;
        }
        var target = GetCharByID(targetId);
        if (target is null || target == this) return;
        target.AddBuff(BuffName, BuffTime, BuffMultiplier, CharImg);
        ShootSkill(target);
    }

    // the copy's shot is a picture; the hit itself is applied by the caller
    private void ShowShot(Block target)
    {
        if (BulletPrefab == null || LvlCtrl == null) return;
        var pos = Transform.Position;
        var bullet = EffectPool.For(World).Spawn(BulletPrefab, pos, LvlCtrl.GameObject).GetComponent<Bullet>();
        ShotCharAnim?.SetTrigger("shot");
        bullet?.Init(pos, target.GameObject, ShotSpeed, false, FrameColor?.Tint ?? Color.White, isEnemy);
    }

    /// <summary>Marks a copy of the opponent's char with the opponent's frame colour.</summary>
    public void ShowAsOpponent()
    {
        if (FrameBG != null) FrameBG.Tint = OpponentFrameTint;
    }
}

/// <summary>
/// What a char sends to the other device, in the order it travels: the last hit (cell, damage, critical flag,
/// the flip of every hit), its death, the last hit's delay, the last skill target and the gain level.
/// </summary>
public struct CharStreamState : IStreamState<CharStreamState>
{
    public Vector2 AttackedBlockPos;
    public int Damage;
    public bool IsCrit;
    public bool Update;
    public bool Destroyed;
    public float DelayTime;
    public int BuffTargetID;
    public byte GainLevel;

    public readonly void Write(StateStream stream)
    {
        stream.SendNext(AttackedBlockPos);
        stream.SendNext(Damage);
        stream.SendNext(IsCrit);
        stream.SendNext(Update);
        stream.SendNext(Destroyed);
        stream.SendNext(DelayTime);
        stream.SendNext(BuffTargetID);
        stream.SendNext(GainLevel);
    }

    /// <summary>Each hit and each cast goes out once: after a write only the lasting values stay.</summary>
    public void ClearOneShots()
    {
        AttackedBlockPos = Vector2.Zero;
        BuffTargetID = 0;
    }

    /// <summary>Reads a message from the other device; the hit's cell comes back turned round.</summary>
    public static CharStreamState Read(StateStream stream) => new()
    {
        AttackedBlockPos = CellMirror.FromOtherVector(stream.ReceiveVector2()),
        Damage = stream.ReceiveInt(),
        IsCrit = stream.ReceiveBool(),
        Update = stream.ReceiveBool(),
        Destroyed = stream.ReceiveBool(),
        DelayTime = stream.ReceiveFloat(),
        BuffTargetID = stream.ReceiveInt(),
        GainLevel = stream.ReceiveByte(),
    };
}
