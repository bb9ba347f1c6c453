using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Platform;

namespace Dicefront.Game.Tests.Fixtures;

/// <summary>A room this device is in, with nobody else answering: a PVP battle waits in it as it would online.</summary>
public sealed class ConnectedRoom : IBattleRoom
{
    public bool InRoom => true;
    public bool IsMasterClient => true;
    public string LocalPlayerName => "Tester";
    public List<(byte Code, object? Payload)> Sent { get; } = new();
    public void RaiseEvent(byte code, object? payload, bool includeSelf) => Sent.Add((code, payload));
    public SceneObject? InstantiateNetworked(World world, string templateName, Vector3 position) => null;
    public void LeaveRoom() { }
    public event Action<byte, object?>? EventReceived { add { } remove { } }
    public event Action? LeftRoom { add { } remove { } }
}
