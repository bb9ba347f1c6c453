using System.Numerics;
using Dicefront.Game.Online;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Units;

// The splash of a char's last attack, replayed on the other device's blocks.
public partial class CharAttackBlock : IStateStreamed
{
    public void OnStateStream(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(netDelayDamageBlockPos1);
            stream.SendNext(netDelayDamageBlockPos2);
            stream.SendNext(netDelayDamageBlockPos3);
            stream.SendNext(netDelayDamageBlockPos4);
            stream.SendNext(netDelayDamage1);
            stream.SendNext(netDelayDamage2);
            stream.SendNext(netDelayDamage3);
            stream.SendNext(netDelayDamage4);
            stream.SendNext(netIsCrit1);
            stream.SendNext(netIsCrit2);
            stream.SendNext(netIsCrit3);
            stream.SendNext(netIsCrit4);
            stream.SendNext(netDelayTime);
            // the damages stay, but without a cell they do nothing: each splash goes out once
            netDelayDamageBlockPos1 = netDelayDamageBlockPos2 = netDelayDamageBlockPos3 = netDelayDamageBlockPos4 = Vector2.Zero;
            return;
        }

        var c1 = stream.ReceiveVector2();
        var c2 = stream.ReceiveVector2();
        var c3 = stream.ReceiveVector2();
        var c4 = stream.ReceiveVector2();
        int d1 = stream.ReceiveInt(), d2 = stream.ReceiveInt(), d3 = stream.ReceiveInt(), d4 = stream.ReceiveInt();
        bool k1 = stream.ReceiveBool(), k2 = stream.ReceiveBool(), k3 = stream.ReceiveBool(), k4 = stream.ReceiveBool();
        float delay = stream.ReceiveFloat();
        if (LvlCtrl == null) return;
        SetBlockDamage(BlockAt(c1), BlockAt(c2), BlockAt(c3), BlockAt(c4), k1, k2, k3, k4, d1, d2, d3, d4, delay, MainChar);
    }

    private Block? BlockAt(Vector2 cell)
    {
        var (x, y) = CellMirror.FromOther(cell);
        return LvlCtrl?.GetBlock(x, y);
    }
}
