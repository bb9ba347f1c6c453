using System.Numerics;

namespace Dicefront.Game.Platform;

/// <summary>
/// One object's state on its way to or from the other device. The owner writes values in a fixed order; the
/// copy reads them back in the same order, and a read of another type than the one written fails with
/// <see cref="InvalidCastException"/>, which ends the reading of that message.
/// </summary>
public sealed class StateStream
{
    private readonly List<object?> _values;
    private int _next;

    private StateStream(bool writing, List<object?> values)
    {
        IsWriting = writing;
        _values = values;
    }

    public static StateStream ForWriting() => new(true, new List<object?>());
    public static StateStream ForReading(IReadOnlyList<object?> values) => new(false, new List<object?>(values));

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;

    public IReadOnlyList<object?> Values => _values;

    /// <summary>Clears a writing stream for the next object, keeping its storage.</summary>
    public void Reset()
    {
        if (IsWriting) _values.Clear();
        _next = 0;
    }

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("the stream is being read");
        _values.Add(value);
    }

    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("the stream is being written");
        if (_next >= _values.Count) throw new InvalidCastException("the stream has no more values");
        return _values[_next++];
    }

    private T Receive<T>()
    {
        var v = ReceiveNext();
        if (v is T t) return t;
        throw new InvalidCastException($"expected {typeof(T).Name}, the stream holds {v?.GetType().Name ?? "null"}");
    }

    public int ReceiveInt() => Receive<int>();
    public float ReceiveFloat() => Receive<float>();
    public bool ReceiveBool() => Receive<bool>();
    public byte ReceiveByte() => Receive<byte>();
    public string ReceiveText() => Receive<string>();
    public Vector2 ReceiveVector2() => Receive<Vector2>();
}

/// <summary>
/// The values one component streams, gathered in one place: <see cref="Write"/> sends them in their fixed
/// order and types, <see cref="Read"/> takes them back in the same order, with cells already turned round
/// into this device's view of the board.
/// </summary>
public interface IStreamState<TSelf> where TSelf : struct, IStreamState<TSelf>
{
    void Write(StateStream stream);

    /// <summary>Reads one message; a value of another type throws before anything is applied.</summary>
    static abstract TSelf Read(StateStream stream);
}

/// <summary>A component that streams its state: written on the owning device, read on the copy.</summary>
public interface IStateStreamed
{
    void OnStateStream(StateStream stream);
}

/// <summary>A component told its network identity while its object is being built, before it wakes.</summary>
public interface INetworked
{
    void OnNetworkView(int viewId, bool isMine);
}
