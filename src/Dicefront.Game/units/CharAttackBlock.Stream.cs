using System.Numerics;
using Dicefront.Game.Online;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Units;

// The splash of a char's last attack, replayed on the other device's blocks.
public partial class CharAttackBlock : IStateStreamed
{
    // the replicated values, in one place; the named properties below forward to them
    private SplashStreamState _net;

    public Vector2 netDelayDamageBlockPos1 { get => _net.Cell1; set => _net.Cell1 = value; }
    public Vector2 netDelayDamageBlockPos2 { get => _net.Cell2; set => _net.Cell2 = value; }
    public Vector2 netDelayDamageBlockPos3 { get => _net.Cell3; set => _net.Cell3 = value; }
    public Vector2 netDelayDamageBlockPos4 { get => _net.Cell4; set => _net.Cell4 = value; }
    public int netDelayDamage1 { get => _net.Damage1; set => _net.Damage1 = value; }
    public int netDelayDamage2 { get => _net.Damage2; set => _net.Damage2 = value; }
    public int netDelayDamage3 { get => _net.Damage3; set => _net.Damage3 = value; }
    public int netDelayDamage4 { get => _net.Damage4; set => _net.Damage4 = value; }
    public bool netIsCrit1 { get => _net.IsCrit1; set => _net.IsCrit1 = value; }
    public bool netIsCrit2 { get => _net.IsCrit2; set => _net.IsCrit2 = value; }
    public bool netIsCrit3 { get => _net.IsCrit3; set => _net.IsCrit3 = value; }
    public bool netIsCrit4 { get => _net.IsCrit4; set => _net.IsCrit4 = value; }
    public float netDelayTime { get => _net.DelayTime; set => _net.DelayTime = value; }

    /// <summary>What the splash stream carries now.</summary>
    public SplashStreamState StreamState => _net;

    public void OnStateStream(StateStream stream)
    {
        if (stream.IsWriting)
        {
            _net.Write(stream);
            _net.ClearCells();
            return;
        }
        var received = SplashStreamState.Read(stream);
        _net = received;
        if (LvlCtrl == null) return;
        SetBlockDamage(BlockAt(received.Cell1), BlockAt(received.Cell2), BlockAt(received.Cell3), BlockAt(received.Cell4),
            received.IsCrit1, received.IsCrit2, received.IsCrit3, received.IsCrit4,
            received.Damage1, received.Damage2, received.Damage3, received.Damage4, received.DelayTime, MainChar);
    }

    private Block? BlockAt(Vector2 cell) => LvlCtrl?.GetBlock((int)cell.X, (int)cell.Y);
}

/// <summary>
/// What a char's damage dealer sends of its last splash, in the order it travels: the four cells, the four
/// damages, the four critical flags and the delay. An empty neighbour is sent as
/// <see cref="CharAttackBlock.NoCell"/>, no splash since the last write as four (0, 0) cells.
/// </summary>
public struct SplashStreamState : IStreamState<SplashStreamState>
{
    public Vector2 Cell1, Cell2, Cell3, Cell4;
    public int Damage1, Damage2, Damage3, Damage4;
    public bool IsCrit1, IsCrit2, IsCrit3, IsCrit4;
    public float DelayTime;

    public readonly void Write(StateStream stream)
    {
        stream.SendNext(Cell1);
        stream.SendNext(Cell2);
        stream.SendNext(Cell3);
        stream.SendNext(Cell4);
        stream.SendNext(Damage1);
        stream.SendNext(Damage2);
        stream.SendNext(Damage3);
        stream.SendNext(Damage4);
        stream.SendNext(IsCrit1);
        stream.SendNext(IsCrit2);
        stream.SendNext(IsCrit3);
        stream.SendNext(IsCrit4);
        stream.SendNext(DelayTime);
    }

    /// <summary>Each splash goes out once: the damages stay, but without a cell they do nothing.</summary>
    public void ClearCells() => Cell1 = Cell2 = Cell3 = Cell4 = Vector2.Zero;

    /// <summary>Reads a message from the other device; the four cells come back turned round.</summary>
    public static SplashStreamState Read(StateStream stream) => new()
    {
        Cell1 = CellMirror.FromOtherVector(stream.ReceiveVector2()),
        Cell2 = CellMirror.FromOtherVector(stream.ReceiveVector2()),
        Cell3 = CellMirror.FromOtherVector(stream.ReceiveVector2()),
        Cell4 = CellMirror.FromOtherVector(stream.ReceiveVector2()),
        Damage1 = stream.ReceiveInt(),
        Damage2 = stream.ReceiveInt(),
        Damage3 = stream.ReceiveInt(),
        Damage4 = stream.ReceiveInt(),
        IsCrit1 = stream.ReceiveBool(),
        IsCrit2 = stream.ReceiveBool(),
        IsCrit3 = stream.ReceiveBool(),
        IsCrit4 = stream.ReceiveBool(),
        DelayTime = stream.ReceiveFloat(),
    };
}
