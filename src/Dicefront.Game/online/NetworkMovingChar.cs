using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Platform;
using Dicefront.Game.Units;

namespace Dicefront.Game.Online;

/// <summary>
/// Streams where a char stands, what kind it is and its level, so the copy on the other device follows
/// moves, merges and kind changes within one send period.
/// </summary>
public sealed class NetworkMovingChar : Component, IStateStreamed
{
    public Units.Char? MainChar;
    public LevelController? LvlCtrl;

    protected override void Awake()
    {
        MainChar ??= GetComponent<Units.Char>();
        if (MainChar != null && MainChar.isLobby) return;
        LvlCtrl = World.Find(LevelController.ObjectName)?.GetComponent<LevelController>();
        // the char was told its network identity before waking; it says whether this is a copy
        if (MainChar != null && Ownership.IsCopy(LvlCtrl, MainChar.IsMine)) PlaceCopy();
    }

    // A copy is created where the owner put its char, in the owner's view of the board: turn it round at
    // once, so it never shows in this player's half while its first stream is on the way.
    private void PlaceCopy()
    {
        var lc = LvlCtrl;
        var ch = MainChar;
        if (lc is null || ch is null) return;
        var origin = lc.Transform.Position;
        var size = lc.BlockSize;
        if (size.X == 0 || size.Y == 0) return;
        var p = Transform.Position;
        var cell = new Vector2(MathF.Round((p.X - origin.X) / size.X), MathF.Round((p.Y - origin.Y) / size.Y));
        var mirrored = CellMirror.FromOtherVector(cell);
        ch.arrayPos = mirrored;
        var pos = lc.GetWorldPosFromArray(mirrored.X, mirrored.Y);
        Transform.Position = new Vector3(pos, p.Z);
        ch.ShowAsOpponent();
    }

    public void OnStateStream(StateStream stream)
    {
        var ch = MainChar;
        if (ch is null) return;
        if (stream.IsWriting)
        {
            MovingCharState.Of(ch).Write(stream);
            return;
        }
        Apply(ch, MovingCharState.Read(stream));
    }

    private void Apply(Units.Char ch, MovingCharState s)
    {
        ch.arrayPos = s.Cell;
        if (LvlCtrl != null)
        {
            var pos = LvlCtrl.GetWorldPosFromArray(s.Cell.X, s.Cell.Y);
            Transform.Position = new Vector3(pos, Transform.Position.Z);
        }
        var name = CharsClasses.GetCharNameFromID(s.KindId);
        // a copy takes the kind's numbers and starts no routine; only a change needs the work
        if (name != ch.CharName)
        {
            ch.SetParam(name);
            ch.ShowAsOpponent();
        }
        if (s.Level != ch.CharLevel) ch.CharLevelChange(s.Level);
    }
}

/// <summary>
/// Where a char stands, its kind's id and its level, in the order they travel. The values live on the char
/// itself; this is the message they make.
/// </summary>
public readonly record struct MovingCharState(Vector2 Cell, int KindId, int Level) : IStreamState<MovingCharState>
{
    public static MovingCharState Of(Units.Char ch) => new(ch.arrayPos, CharsClasses.GetCharIDFromName(ch.CharName), ch.CharLevel);

    public void Write(StateStream stream)
    {
        stream.SendNext(Cell);
        stream.SendNext(KindId);
        stream.SendNext(Level);
    }

    /// <summary>Reads a message from the other device; the cell comes back turned round.</summary>
    public static MovingCharState Read(StateStream stream) =>
        new(CellMirror.FromOtherVector(stream.ReceiveVector2()), stream.ReceiveInt(), stream.ReceiveInt());
}
