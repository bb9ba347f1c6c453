namespace Dicefront.Net.Protocol;

/// <summary>Sizes both ends hold each other to. A message over them is refused, not truncated.</summary>
public static class ProtocolLimits
{
    /// <summary>Bumped whenever a message changes shape; a client of another protocol is refused at connect.</summary>
    public const int ProtocolVersion = 1;

    public const int MaxTextBytes = 256;
    public const int MaxNicknameBytes = 32;
    public const int MaxVersionBytes = 32;
    public const int MaxTemplateNameBytes = 64;
    public const int MaxSceneNameBytes = 64;
    public const int MaxArrayLength = 64;
    public const int MaxStreamValues = 64;
    public const int MaxViewsPerBatch = 128;
    public const int MaxTicketBytes = 256;
    public const int MaxPlayersPerRoom = 2;

    /// <summary>A view id carries its owner: actor × this + a running number.</summary>
    public const int ViewIdsPerActor = 1_000_000;

    /// <summary>
    /// The highest actor number, so that every view id of every actor fits an int. A server holds at most
    /// this many players at once.
    /// </summary>
    public const int MaxActor = int.MaxValue / ViewIdsPerActor - 1;

    /// <summary>No single message is larger.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>
    /// LiteNetLib's fragment limit: room for a message a little over the limit (so the server sees it and
    /// disconnects the sender) while a peer's reassembly buffer stays under about 90 KB.
    /// </summary>
    public const int MaxFragments = 64;
}
