using System.Numerics;
using Dicefront.Engine;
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

    public void OnStateStream(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(NetAttackedBlockPos);
            stream.SendNext(NetDamage);
            stream.SendNext(NetIsCrit);
            stream.SendNext(NetUpdate);
            stream.SendNext(NetDestroyed);
            stream.SendNext(NetDelayTime);
            stream.SendNext(NetBuffTargetID);
            stream.SendNext(GaintLevel);
            // each hit and each cast goes out once
            NetAttackedBlockPos = Vector2.Zero;
            NetBuffTargetID = 0;
            return;
        }

        var (cx, cy) = CellMirror.FromOther(stream.ReceiveVector2());
        int damage = stream.ReceiveInt();
        bool crit = stream.ReceiveBool();
        stream.ReceiveBool();
        bool destroyed = stream.ReceiveBool();
        float delay = stream.ReceiveFloat();
        int buffTarget = stream.ReceiveInt();
        GaintLevel = stream.ReceiveByte();
        SetCharParams.SetGainVis(this);

        var block = LvlCtrl?.GetBlock(cx, cy);
        AttackedBlock = block;
        if (damage == DaemonUltaHit) CharBuff?.CancelDaemonUlta();
        if (block != null)
        {
            ShowShot(block);
            chrAtkBlock?.SetBlockDirectDamage(block, damage, crit, delay, this);
        }
        if (destroyed && !NetDestroyed)
        {
            NetDestroyed = true;
            if (DustPSPrefab != null) SpawnEffect(DustPSPrefab, 2f);
            Anim?.SetBool("dead", true);
        }
        ApplyRemoteCast(buffTarget);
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
