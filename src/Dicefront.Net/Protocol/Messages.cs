namespace Dicefront.Net.Protocol;

/// <summary>First byte of every connected message. Client → server below 100, server → client from 100.</summary>
public enum MessageType : byte
{
    JoinRandom = 1,
    CreateRoom = 2,
    LeaveRoom = 3,
    SetRoomVisible = 4,
    LoadScene = 5,
    RaiseEvent = 6,
    Instantiate = 7,
    Destroy = 8,
    Streams = 9,

    Welcome = 100,
    JoinRandomFailed = 101,
    RoomCreated = 102,
    JoinedRoom = 103,
    PlayerEntered = 104,
    PlayerLeft = 105,
    MasterChanged = 106,
    LeftRoom = 107,
    SceneLoad = 108,
    Event = 109,
    Instantiated = 110,
    Destroyed = 111,
    StreamsRelay = 112,
    Refused = 113,
}

/// <summary>Who receives a room event besides the server.</summary>
public enum EventReceivers : byte
{
    Others = 0,
    All = 1,
}

/// <summary>Why the server closed or refused a connection; sent as the first byte of the disconnect data.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    VersionMismatch = 1,
    BadTicket = 2,
    ServerFull = 3,
    Flood = 4,
    ProtocolError = 5,
    ServerShutdown = 6,
    BadRequest = 7,
}

/// <summary>Codes of a failed random join.</summary>
public static class JoinErrorCodes
{
    public const short NoMatchFound = 32760;
}

/// <summary>Reply to a ticket request, the server's unconnected handshake.</summary>
public enum TicketStatus : byte
{
    Granted = 0,
    VersionMismatch = 1,
    Refused = 2,
}

/// <summary>Magic numbers that open the unconnected ticket messages.</summary>
public static class TicketMessages
{
    public const int RequestMagic = 0x51544644;  // "DFTQ"
    public const int ReplyMagic = 0x52544644;    // "DFTR"

    /// <summary>
    /// Requests are padded to this size so a reply is never larger than the request that caused it: the
    /// server cannot be used to amplify traffic towards a forged address.
    /// </summary>
    public const int RequestSize = 200;
}
