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
public sealed class NetworkMovingChar : Component, IStateStreamed, INetworked
{
    public Units.Char? MainChar;
    public LevelController? LvlCtrl;

    private bool _copy;

    public void OnNetworkView(int viewId, bool isMine) => _copy = !isMine;

    protected override void Awake()
    {
        MainChar ??= GetComponent<Units.Char>();
        if (MainChar != null && MainChar.isLobby) return;
        LvlCtrl = World.Find(LevelController.ObjectName)?.GetComponent<LevelController>();
        if (_copy) PlaceCopy();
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
            stream.SendNext(ch.arrayPos);
            stream.SendNext(CharsClasses.GetCharIDFromName(ch.CharName));
            stream.SendNext(ch.CharLevel);
            return;
        }

        var cell = CellMirror.FromOtherVector(stream.ReceiveVector2());
        int id = stream.ReceiveInt();
        int level = stream.ReceiveInt();
        ch.arrayPos = cell;
        if (LvlCtrl != null)
        {
            var pos = LvlCtrl.GetWorldPosFromArray(cell.X, cell.Y);
            Transform.Position = new Vector3(pos, Transform.Position.Z);
        }
        var name = CharsClasses.GetCharNameFromID(id);
        // a copy takes the kind's numbers and starts no routine; only a change needs the work
        if (name != ch.CharName)
        {
            ch.SetParam(name);
            ch.ShowAsOpponent();
        }
        if (level != ch.CharLevel) ch.CharLevelChange(level);
    }
}
