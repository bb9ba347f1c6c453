using Dicefront.Game.Platform;

namespace Dicefront.Game.Battle;

// The owner's bar sends its player's energy and freeze state; the copy shows them.
public partial class VitalityScript : IStateStreamed, INetworked
{
    // the replicated values, in one place: the owner's energy is taken from the battle when it is written
    private VitalityStreamState _net;

    /// <summary>The freeze state, carried by the bar's state stream.</summary>
    public bool netFreezeEnergy { get => _net.Frozen; set => _net.Frozen = value; }

    public void OnNetworkView(int viewId, bool isMine) => IsMine = isMine;

    public void OnStateStream(StateStream stream)
    {
        if (stream.IsWriting)
        {
            WriteState().Write(stream);
            return;
        }
        var received = VitalityStreamState.Read(stream);
        ReadState(received.Vitality, received.Frozen);
    }

    /// <summary>What the owner's stream carries: the owner's energy and freeze state.</summary>
    public VitalityStreamState WriteState()
    {
        _net.Vitality = LvlCtrl?.GetVitality() ?? 0;
        return _net;
    }

    /// <summary>The opponent's copy shows what the owner's stream carried.</summary>
    public void ReadState(int vitality, bool frozen)
    {
        _net.Vitality = vitality;
        PlayerVitalitySlider?.SetValueWithoutNotify(vitality);
        if (frozen != netFreezeEnergy) FreezeEnergy(frozen);
        Refresh();
    }
}

/// <summary>What a player's energy bar sends, in the order it travels: the energy and the freeze state.</summary>
public struct VitalityStreamState : IStreamState<VitalityStreamState>
{
    public int Vitality;
    public bool Frozen;

    public readonly void Write(StateStream stream)
    {
        stream.SendNext(Vitality);
        stream.SendNext(Frozen);
    }

    public static VitalityStreamState Read(StateStream stream) => new()
    {
        Vitality = stream.ReceiveInt(),
        Frozen = stream.ReceiveBool(),
    };
}
