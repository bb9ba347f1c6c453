using System.Formats.Nrbf;
using System.Text;

namespace Dicefront.Game.Storage;

/// <summary>
/// The saved game's bytes: one <see cref="SaveStructCloud"/> in the .NET binary serialization format
/// (MS-NRBF). Written by hand, record by record; read back with the safe NRBF decoder, which builds no
/// objects of its own, and checked member by member before anything is used.
/// </summary>
public static class CloudSaveFormat
{
    public const string ClassName = "SaveStructCloud";

    /// <summary>The library record's name: our game assembly.</summary>
    public const string LibraryName = "Dicefront.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>A saved game larger than this is not ours; the record itself is under 500 bytes.</summary>
    public const int MaxBytes = 16 * 1024;

    /// <summary>Log line of a saved game that cannot be read.</summary>
    public const string LoadErrorLog = "Error loading save from Cloud";

    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int CharsActiveId = 3;
    private const int CharsGainId = 4;
    private const int ProgressRewardsId = 5;

    // record types, binary types and primitive types of the format
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MemberReference = 9;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypePrimitiveArray = 7;
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveByte = 2;
    private const byte PrimitiveInt32 = 8;

    /// <summary>The members in stored order with their primitive type (arrays: their element type).</summary>
    private static readonly (string Name, byte BinaryType, byte Primitive)[] Members =
    [
        ("UserExp", BinaryTypePrimitive, PrimitiveInt32),
        ("AdamantCount", BinaryTypePrimitive, PrimitiveInt32),
        ("GoldCount", BinaryTypePrimitive, PrimitiveInt32),
        ("DrawingCount", BinaryTypePrimitive, PrimitiveInt32),
        ("FragmentsCount", BinaryTypePrimitive, PrimitiveInt32),
        ("StonesCount", BinaryTypePrimitive, PrimitiveInt32),
        ("BattleCount", BinaryTypePrimitive, PrimitiveInt32),
        ("WinCount", BinaryTypePrimitive, PrimitiveInt32),
        ("CharsActive", BinaryTypePrimitiveArray, PrimitiveByte),
        ("CharsGain", BinaryTypePrimitiveArray, PrimitiveByte),
        ("ProgressRewards", BinaryTypePrimitiveArray, PrimitiveBoolean),
        ("TutorLastStep", BinaryTypePrimitive, PrimitiveByte),
        ("PremiumEndTime", BinaryTypePrimitive, PrimitiveInt32),
    ];

    public static IReadOnlyList<string> MemberNames { get; } = Members.Select(m => m.Name).ToArray();

    public static byte[] Serialize(SaveStructCloud save)
    {
        ArgumentNullException.ThrowIfNull(save);
        using var buffer = new MemoryStream(512);
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName); // BinaryWriter's string is the format's length-prefixed string

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(ClassName);
            w.Write(Members.Length);
            foreach (var m in Members) w.Write(m.Name);
            foreach (var m in Members) w.Write(m.BinaryType);
            foreach (var m in Members) w.Write(m.Primitive);
            w.Write(LibraryId);

            w.Write(save.UserExp);
            w.Write(save.AdamantCount);
            w.Write(save.GoldCount);
            w.Write(save.DrawingCount);
            w.Write(save.FragmentsCount);
            w.Write(save.StonesCount);
            w.Write(save.BattleCount);
            w.Write(save.WinCount);
            WriteReference(w, CharsActiveId);
            WriteReference(w, CharsGainId);
            WriteReference(w, ProgressRewardsId);
            w.Write(save.TutorLastStep);
            w.Write(save.PremiumEndTime);

            WriteArrayHeader(w, CharsActiveId, save.CharsActive.Length, PrimitiveByte);
            w.Write(save.CharsActive);
            WriteArrayHeader(w, CharsGainId, save.CharsGain.Length, PrimitiveByte);
            w.Write(save.CharsGain);
            WriteArrayHeader(w, ProgressRewardsId, save.ProgressRewards.Length, PrimitiveBoolean);
            foreach (var b in save.ProgressRewards) w.Write(b);

            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a saved game. Null, with <paramref name="error"/> saying why, for bytes that are not a
    /// complete <see cref="SaveStructCloud"/> with its thirteen members of the right types and arrays of
    /// full length; nothing is half read.
    /// </summary>
    public static SaveStructCloud? TryDeserialize(ReadOnlySpan<byte> bytes, out string error)
    {
        error = "";
        if (bytes.IsEmpty) { error = "empty"; return null; }
        if (bytes.Length > MaxBytes) { error = "too large (" + bytes.Length + " bytes)"; return null; }
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            if (NrbfDecoder.Decode(stream, leaveOpen: true) is not ClassRecord root)
            {
                error = "the root is not a class";
                return null;
            }
            if (root.TypeName.FullName != ClassName)
            {
                error = "the root is " + root.TypeName.FullName;
                return null;
            }
            foreach (var m in Members)
            {
                if (!root.HasMember(m.Name)) { error = "member " + m.Name + " is missing"; return null; }
            }
            var save = new SaveStructCloud
            {
                UserExp = root.GetInt32("UserExp"),
                AdamantCount = root.GetInt32("AdamantCount"),
                GoldCount = root.GetInt32("GoldCount"),
                DrawingCount = root.GetInt32("DrawingCount"),
                FragmentsCount = root.GetInt32("FragmentsCount"),
                StonesCount = root.GetInt32("StonesCount"),
                BattleCount = root.GetInt32("BattleCount"),
                WinCount = root.GetInt32("WinCount"),
                CharsActive = ReadArray<byte>(root, "CharsActive", SaveStructCloud.CharSlots),
                CharsGain = ReadArray<byte>(root, "CharsGain", SaveStructCloud.CharSlots),
                ProgressRewards = ReadArray<bool>(root, "ProgressRewards", 0),
                TutorLastStep = root.GetByte("TutorLastStep"),
                PremiumEndTime = root.GetInt32("PremiumEndTime"),
            };
            return save;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the decoder reports damage with several exception types; all mean "not a saved game of ours"
            error = e.GetType().Name + ": " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads a saved game, or writes "Error loading save from Cloud" with the reason to
    /// <paramref name="log"/> and answers null.
    /// </summary>
    public static SaveStructCloud? Deserialize(ReadOnlySpan<byte> bytes, Action<string>? log)
    {
        var save = TryDeserialize(bytes, out var error);
        if (save is null) log?.Invoke(LoadErrorLog + ": " + error);
        return save;
    }

    private static T[] ReadArray<T>(ClassRecord root, string member, int minLength) where T : unmanaged
    {
        if (root.GetArrayRecord(member) is not SZArrayRecord<T> array)
            throw new InvalidDataException(member + " is not a single-dimension array of " + typeof(T).Name);
        // the decoder bounds the length by the bytes actually present, so this cannot allocate wildly
        if (array.Length < minLength || array.Length > SaveStructCloud.CharSlots)
            throw new InvalidDataException(member + " has " + array.Length + " entries");
        return array.GetArray();
    }

    private static void WriteReference(BinaryWriter w, int id)
    {
        w.Write(MemberReference);
        w.Write(id);
    }

    private static void WriteArrayHeader(BinaryWriter w, int id, int length, byte primitive)
    {
        w.Write(ArraySinglePrimitive);
        w.Write(id);
        w.Write(length);
        w.Write(primitive);
    }
}
