using Dicefront.Game.Platform;

namespace Dicefront.Game.Battle;

// The owner's bar sends its player's energy and freeze state; the copy shows them.
public partial class VitalityScript : IStateStreamed, INetworked
{
    public void OnNetworkView(int viewId, bool isMine) => IsMine = isMine;

    public void OnStateStream(StateStream stream)
    {
        if (stream.IsWriting)
        {
            var (vitality, frozen) = WriteState();
            stream.SendNext(vitality);
            stream.SendNext(frozen);
            return;
        }
        int v = stream.ReceiveInt();
        bool f = stream.ReceiveBool();
        ReadState(v, f);
    }
}
