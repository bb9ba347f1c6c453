using Dicefront.Engine;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Battle;

/// <summary>
/// The battle controller's own stream in PVP: the master client writes its player's energy, the other
/// device shows it on the opponent's bar. The room decides who writes (the master, for a view of the scene).
/// </summary>
public sealed class ControllerStream : Component, IStateStreamed
{
    /// <summary>The view id both devices give the controller.</summary>
    public const int ViewId = 1;

    public void OnStateStream(StateStream stream)
    {
        var level = GetComponent<LevelController>();
        if (level is null) return;
        if (stream.IsWriting)
        {
            new ControllerStreamState(level.GetVitality()).Write(stream);
            return;
        }
        var received = ControllerStreamState.Read(stream);
        var bar = level.PVPPlayerVitality;
        if (bar is not null && bar.GameObject.Alive) bar.SetValueWithoutNotify(received.Vitality);
    }
}

/// <summary>What the battle controller sends: the writer's energy.</summary>
public readonly record struct ControllerStreamState(int Vitality) : IStreamState<ControllerStreamState>
{
    public void Write(StateStream stream) => stream.SendNext(Vitality);

    public static ControllerStreamState Read(StateStream stream) => new(stream.ReceiveInt());
}
