using Dicefront.Engine;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Battle;

/// <summary>
/// The battle controller's own stream in PVP: the master client writes its player's energy, the other
/// device shows it on the opponent's bar.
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
            stream.SendNext(level.GetVitality());
            return;
        }
        int v = stream.ReceiveInt();
        var bar = level.PVPPlayerVitality;
        if (bar is not null && bar.GameObject.Alive) bar.SetValueWithoutNotify(v);
    }
}
