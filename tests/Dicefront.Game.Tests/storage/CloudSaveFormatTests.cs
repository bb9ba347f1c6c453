/*
 * Pins down the binary cloud save: its exact bytes, that the platform's own NRBF decoder can read
 * it, the trip from preferences to bytes and back, and the refusal of damaged input. Known()
 * supplies one filled record to the layout, decoder and damage tests, and Lps and Int build the
 * expected hex by hand so that the serializer is not checked against itself. Damaged() derives
 * broken inputs from the same good bytes, and each must give null and one log line. A change to
 * the member order, array sizes or number widths breaks these tests, and would also affect records
 * already stored.
 */
using System.Formats.Nrbf;
using System.Text;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Storage;

public sealed class CloudSaveFormatTests
{
    /// <summary>
    /// The number fields all hold different values, so two swapped members show up in the byte
    /// comparison. The bytes of PremiumEndTime differ too, which exposes a wrong byte order:
    /// 0x01020304 is stored as 04 03 02 01.
    /// </summary>
    private static SaveStructCloud Known()
    {
        var save = new SaveStructCloud
        {
            UserExp = 700,
            AdamantCount = 1234,
            GoldCount = 56,
            DrawingCount = 2,
            FragmentsCount = 90,
            StonesCount = 3,
            BattleCount = 11,
            WinCount = 7,
            TutorLastStep = 9,
            PremiumEndTime = 0x01020304,
        };
        save.CharsActive[1] = 1;
        save.CharsGain[1] = 16;
        save.ProgressRewards[0] = true;
        return save;
    }

    /// <summary>
    /// Writes the length as a single byte before the text, which is enough for names under 128
    /// bytes. "UserExp" becomes 07 followed by its seven letters.
    /// </summary>
    private static string Lps(string s) => ((byte)Encoding.UTF8.GetByteCount(s)).ToString("X2") + Convert.ToHexString(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// BitConverter follows the machine's byte order, so the expected text is right on
    /// little-endian machines: 700 gives BC020000.
    /// </summary>
    private static string Int(int v) => Convert.ToHexString(BitConverter.GetBytes(v));

    [Fact]
    public void AKnownRecordHasTheFixedByteLayout()
    {
        // Spelled out here instead of taken from CloudSaveFormat.MemberNames, so that a renamed or
        // moved member fails the test. The type codes and values below follow this same order.
        string[] names = ["UserExp", "AdamantCount", "GoldCount", "DrawingCount", "FragmentsCount", "StonesCount",
            "BattleCount", "WinCount", "CharsActive", "CharsGain", "ProgressRewards", "TutorLastStep", "PremiumEndTime"];
        var chars = new byte[100];
        chars[1] = 1;
        var gains = new byte[100];
        gains[1] = 16;
        // The three arrays appear among the values only as references 3, 4 and 5; their contents
        // follow after the class. Their lengths are hex, so 64 is 100 entries and 32 is 50. In the
        // last array one set byte is followed by 98 zero digits, which are 49 unset entries.
        var expected = new StringBuilder()
            .Append("00" + "01000000" + "FFFFFFFF" + "01000000" + "00000000")         // header: root 1, header -1, version 1.0
            .Append("0C" + "02000000" + Lps(CloudSaveFormat.LibraryName))              // library 2
            .Append("05" + "01000000" + Lps("SaveStructCloud") + "0D000000")           // class 1 with 13 members
            .Append(string.Concat(names.Select(Lps)))
            .Append("0000000000000000" + "070707" + "0000")                            // 8 primitives, 3 primitive arrays, 2 primitives
            .Append("0808080808080808" + "020201" + "0208")                            // int32 x8, byte[] byte[] bool[], byte, int32
            .Append("02000000")                                                        // library id
            .Append(Int(700) + Int(1234) + Int(56) + Int(2) + Int(90) + Int(3) + Int(11) + Int(7))
            .Append("09" + "03000000" + "09" + "04000000" + "09" + "05000000")         // references to the arrays
            .Append("09" + "04030201")                                                 // tutor step, premium end
            .Append("0F" + "03000000" + "64000000" + "02" + Convert.ToHexString(chars))
            .Append("0F" + "04000000" + "64000000" + "02" + Convert.ToHexString(gains))
            .Append("0F" + "05000000" + "32000000" + "01" + "01" + new string('0', 98))
            .Append("0B")                                                              // message end
            .ToString();

        Assert.Equal(expected, Convert.ToHexString(CloudSaveFormat.Serialize(Known())));
    }

    [Fact]
    public void TheSafeDecoderReadsASaveStructCloudClassWithItsThirteenMembers()
    {
        // Reads the bytes with a decoder that shares no code with CloudSaveFormat, so a mistake
        // made alike in Serialize and Deserialize would still be seen here.
        using var stream = new MemoryStream(CloudSaveFormat.Serialize(Known()));
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream));

        Assert.Equal("SaveStructCloud", root.TypeName.FullName);
        Assert.Equal(CloudSaveFormat.MemberNames, root.MemberNames);
        Assert.Equal(1234, root.GetInt32("AdamantCount"));
        Assert.Equal((byte)9, root.GetByte("TutorLastStep"));
        var gains = Assert.IsAssignableFrom<SZArrayRecord<byte>>(root.GetArrayRecord("CharsGain"));
        Assert.Equal(16, gains.GetArray()[1]);
        var rewards = Assert.IsAssignableFrom<SZArrayRecord<bool>>(root.GetArrayRecord("ProgressRewards"));
        Assert.Equal(50, rewards.Length);
    }

    [Fact]
    public void PrefsSurviveARoundTripWithSingleBytesCutToTheirLowEightBits()
    {
        var from = new PlayerPrefsSafe(new MemoryPreferencesStore());
        from.SetInt(PrefsKeys.GoldAmount, 500);
        from.SetInt(PrefsKeys.PendingGoldAmount, 25);
        // 300 and 257 do not fit in the single bytes these two fields have in the record; they
        // come back as 44 and 1.
        from.SetInt(PrefsKeys.TutorialStep, 300);
        from.SetInt(PrefsKeys.CharActive(13), 1);
        from.SetInt(PrefsKeys.CharGain(13), 257);
        from.SetInt(PrefsKeys.ProgressReward(49), 1);
        from.SetInt(PrefsKeys.PremiumEndTime, 1_800_000_000);

        // FromPrefs folds the pending gold into the total: 500 + 25 = 525.
        var bytes = CloudSaveFormat.Serialize(SaveStructCloud.FromPrefs(from));
        var to = new PlayerPrefsSafe(new MemoryPreferencesStore());
        // The target starts with more gold than the record and with pending gold of its own, to
        // show that ApplyTo replaces the total, neither adding to it nor keeping the higher one,
        // and leaves the pending amount alone.
        to.SetInt(PrefsKeys.GoldAmount, 99_999);
        to.SetInt(PrefsKeys.PendingGoldAmount, 40);
        CloudSaveFormat.Deserialize(bytes, null)!.ApplyTo(to);

        Assert.Equal(525, to.GetInt(PrefsKeys.GoldAmount));           // the cloud's total wins over a higher local one
        Assert.Equal(40, to.GetInt(PrefsKeys.PendingGoldAmount));     // pending amounts stay pending
        Assert.Equal(300 & 0xFF, to.GetInt(PrefsKeys.TutorialStep));
        Assert.Equal(257 & 0xFF, to.GetInt(PrefsKeys.CharGain(13)));
        Assert.Equal(1, to.GetInt(PrefsKeys.CharActive(13)));
        // 49 is the last index of the 50 rewards; its neighbour 48 shows that the flag did not
        // spread or shift.
        Assert.Equal(1, to.GetInt(PrefsKeys.ProgressReward(49)));
        Assert.Equal(0, to.GetInt(PrefsKeys.ProgressReward(48)));
        Assert.Equal(1_800_000_000, to.GetInt(PrefsKeys.PremiumEndTime));
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = CloudSaveFormat.Serialize(Known());
        var renamed = (byte[])good.Clone();
        var at = Encoding.UTF8.GetBytes("SaveStructCloud");
        var index = good.AsSpan().IndexOf(at);
        // Changing one letter keeps the name's length, so the record stays well formed and only
        // the class name is wrong.
        renamed[index] = (byte)'X';
        // This serializes without trouble; it must be refused because the array holds 10 entries
        // where the format has 100.
        var shortArray = new SaveStructCloud { CharsGain = new byte[10] };
        var lengthBomb = (byte[])good.Clone();
        // the first array's length claims two billion entries
        var firstArray = good.AsSpan().IndexOf(Convert.FromHexString("0F03000000"));
        // Skips the record type byte and the four bytes of the array's id to reach its length.
        // Deserialize has to refuse the claim, since the bytes for it are not there.
        BitConverter.GetBytes(2_000_000_000).CopyTo(lengthBomb, firstArray + 5);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not the format", "{\"gold\":5}"u8.ToArray() },
            { "cut in half", good[..(good.Length / 2)] },
            { "another class", renamed },
            { "a short char array", CloudSaveFormat.Serialize(shortArray) },
            { "an array longer than its bytes", lengthBomb },
            { "too large", new byte[CloudSaveFormat.MaxBytes + 1] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedRecordIsIgnoredWithItsLogLine(string what, byte[] bytes)
    {
        // Single demands exactly one line, so a failure may be neither silent nor logged twice.
        // The case name is passed as the message to tell which input was accepted.
        var log = new List<string>();
        var save = CloudSaveFormat.Deserialize(bytes, log.Add);

        Assert.True(save is null, what);
        Assert.StartsWith(CloudSaveFormat.LoadErrorLog, Assert.Single(log));
    }
}
