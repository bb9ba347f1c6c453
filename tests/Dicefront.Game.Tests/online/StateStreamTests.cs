/*
 * Checks how a char's state crosses between two devices through StateStream. The reading tests put
 * a remote copy on a PVP board, feed it hand-made value arrays and look at the copy and the blocks
 * it hits; the writing tests turn the same char into an owner and inspect the values it sends.
 * Cells are sent in the owner's own coordinates and turned round by the reader, so a cell written
 * as (4, 2) means (7, 16) on the receiving board.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.Battle;
using Dicefront.Game.Online;
using Dicefront.Game.Platform;
using Dicefront.Game.Tests.Fixtures;
using Dicefront.Game.Units;
using Char = Dicefront.Game.Units.Char;

namespace Dicefront.Game.Tests.Online;

public class StateStreamTests
{
    [Theory]
    [InlineData(3, 1, 8, 17)]   // the opponent's row next to its start row, column 3
    [InlineData(4, 2, 7, 16)]
    [InlineData(0, 0, 11, 18)]  // "no cell" lands outside the block rows
    [InlineData(-1, -1, 12, 19)]
    [InlineData(11, 17, 0, 1)]
    [InlineData(5, 9, 6, 9)]    // the middle row stays the middle row
    public void CellsFromTheOtherDeviceAreTurnedRound(float x, float y, int lx, int ly)
    {
        // The expected cell is (11 - x, 18 - y): (4, 2) gives (7, 16), and (5, 9) gives (6, 9)
        // because row 9 is its own mirror.
        Assert.Equal((lx, ly), CellMirror.FromOther(new Vector2(x, y)));
    }

    /// <summary>A PVP board (built at the battle's start) and a copy of the opponent's char on it.</summary>
    private static (BattleStage F, Char Copy) BoardWithCopy(int viewId = 2_000_001)
    {
        var f = new BattleStage(launch: new BattleLaunch { Mode = BattleMode.PVP });
        f.World.Services.Set<IBattleRoom>(new ConnectedRoom());
        f.LoadBattle();
        // Each networked component is told its view id and that it is not the owner while the
        // object is still being built, before its first tick, so the char starts as a copy.
        var template = new Template("Char", o =>
        {
            CharTemplate.GameChar.Build(o);
            foreach (var c in o.Components)
                if (c is INetworked n) n.OnNetworkView(viewId, false);
        });
        var obj = f.World.Instantiate(template, new Vector3(f.Level.GetWorldPosFromArray(3, 0), 0));
        f.Tick();
        return (f, obj.GetComponent<Char>()!);
    }

    /// <summary>
    /// The order is the wire order, and readers depend on position: damage is at index 1, the buff
    /// target at 6 and the gain at 7. The constant false at index 3 is the update flag.
    /// </summary>
    private static object?[] CharValues(Vector2 cell, int damage = 0, bool crit = false, bool dead = false, float delay = 0f, int buffTarget = 0, byte gain = 0) =>
        [cell, damage, crit, false, dead, delay, buffTarget, gain];

    private static void Read(IStateStreamed part, object?[] values) => part.OnStateStream(StateStream.ForReading(values));

    [Fact]
    public void ACopyTakesItsPlaceKindAndLevelFromThePositionStreamTurnedRound()
    {
        var (f, copy) = BoardWithCopy();
        // created where the owner put it (its row 0), shown at once in the opponent's start row
        Assert.Equal(new Vector2(8, 18), copy.arrayPos);

        // The cell (3, 1) becomes (11 - 3, 18 - 1) = (8, 17), one row in front of the start row
        // where the copy stood.
        Read(copy.GetComponent<NetworkMovingChar>()!, [new Vector2(3, 1), CharsClasses.GetCharIDFromName("Kupol"), 3]);
        Assert.Equal(new Vector2(8, 17), copy.arrayPos);
        Assert.Equal(f.Level.GetWorldPosFromArray(8, 17), new Vector2(copy.Transform.Position.X, copy.Transform.Position.Y));
        Assert.Equal("Kupol", copy.CharName);
        Assert.Equal(3, copy.CharLevel);
        Assert.Equal(Char.OpponentFrameTint, copy.FrameBG!.Tint);
        // a copy runs nothing of its own: its owner's device decides its attacks
        Assert.False(copy.IsInvoking(copy.FindBlock));
    }

    [Fact]
    public void AHitDamagesTheMirroredBlockOnceEvenWhenTwoMessagesFollowIt()
    {
        var (f, copy) = BoardWithCopy();
        var block = f.Level.GetBlock(7, 16)!;
        var before = block.GetHealth();
        Read(copy, CharValues(new Vector2(4, 2), damage: 25));
        // The damage is still 25 here, but the zero cell turns into (11, 18), outside the block
        // rows, so no block may lose health a second time.
        Read(copy, CharValues(Vector2.Zero, damage: 25));
        f.Tick();
        Assert.Equal(before - 25, block.GetHealth());
    }

    [Fact]
    public void ASplashWithTwoEmptyNeighboursDamagesOnlyTheTwoPresentBlocks()
    {
        var (f, copy) = BoardWithCopy();
        var a = f.Level.GetBlock(7, 15)!;
        var b = f.Level.GetBlock(8, 16)!;
        int ha = a.GetHealth(), hb = b.GetHealth();
        var empty = CharAttackBlock.NoCell;
        // The array holds four cells, four damages, four crit flags and the delay. (4, 3) lands on
        // block a at (7, 15) and (3, 2) on block b at (8, 16), while the empty cells land on (12,
        // 19) although they too carry a damage of 10.
        Read(copy.chrAtkBlock!, [new Vector2(4, 3), empty, new Vector2(3, 2), empty, 10, 10, 10, 10, false, false, false, false, 0.5f]);
        // One second outlasts the 0.5 s delay sent with the splash, so the damage has been dealt
        // when health is read.
        f.Run(1f);
        Assert.Equal(ha - 10, a.GetHealth());
        Assert.Equal(hb - 10, b.GetHealth());
    }

    [Fact]
    public void TheOpponentsGainLevelShowsOnTheCopyWhateverTheLocalGain()
    {
        var (f, copy) = BoardWithCopy();
        Read(copy.GetComponent<NetworkMovingChar>()!, [new Vector2(3, 1), CharsClasses.GetCharIDFromName("Mechanic"), 1]);
        Read(copy, CharValues(Vector2.Zero, gain: 6));
        Assert.Equal(6, copy.GaintLevel);
        Assert.True(copy.GainPS!.IsPlaying);
    }

    [Fact]
    public void AValueOfAnotherTypeStopsTheReadingAndKeepsTheState()
    {
        var (_, copy) = BoardWithCopy();
        var values = CharValues(Vector2.Zero, gain: 4);
        values[1] = 25f; // the damage must be an int
        Assert.Throws<InvalidCastException>(() => Read(copy, values));
        // The gain of 4 is the last value in the stream, behind the bad damage, so it must not
        // have reached the copy.
        Assert.Equal(0, copy.GaintLevel);
    }

    [Fact]
    public void TheOwnerWritesEachHitOnceInTheDocumentedOrderAndTypes()
    {
        var (_, copy) = BoardWithCopy();
        var owner = copy; // any char writes the same way; make it the owner
        owner.OnNetworkView(1_000_001, true);
        owner.NetAttackedBlockPos = new Vector2(4, 2);
        owner.NetDamage = 40;
        owner.NetIsCrit = true;
        owner.NetBuffTargetID = 1_000_002;
        owner.GaintLevel = 3;
        var w = StateStream.ForWriting();
        owner.OnStateStream(w);
        // The cell goes out unturned, and the cast to byte matters because the gain travels as a
        // byte, not an int.
        Assert.Equal(new object?[] { new Vector2(4, 2), 40, true, false, false, 0f, 1_000_002, (byte)3 }, w.Values);
        w.Reset();
        owner.OnStateStream(w);
        // The first write used up the hit: the cell and the buff target are back to zero, so a
        // repeated message does not repeat the hit.
        Assert.Equal(Vector2.Zero, w.Values[0]);
        Assert.Equal(0, w.Values[6]);
    }

    [Fact]
    public void TheOwnerWritesEachSplashOnceAndKeepsItsDamages()
    {
        var (f, owner) = BoardWithCopy();
        owner.OnNetworkView(1_000_001, true);
        var a = f.Level.GetBlock(4, 3)!;
        var b = f.Level.GetBlock(3, 2)!;
        owner.chrAtkBlock!.SetBlockSplashDamge(a, null, b, null, 10, 20, 0.5f, owner);
        var w = StateStream.ForWriting();
        owner.chrAtkBlock.OnStateStream(w);
        // Thirteen is four cells, four damages, four crit flags and one delay.
        Assert.Equal(13, w.Values.Count);
        Assert.Equal(new object?[] { new Vector2(4, 3), CharAttackBlock.NoCell, new Vector2(3, 2), CharAttackBlock.NoCell }, w.Values.Take(4));
        Assert.IsType<int>(w.Values[4]);
        Assert.Equal(0.5f, w.Values[12]);
        // Copied into an array now, since a lazy query would run only at the final comparison,
        // after the reset and the second write.
        var damages = w.Values.Skip(4).Take(8).ToArray();
        w.Reset();
        owner.chrAtkBlock.OnStateStream(w);
        // After the first write all four cells are zero, the empty neighbours included, whereas
        // the damages and crit flags are sent again unchanged.
        Assert.All(w.Values.Take(4), c => Assert.Equal(Vector2.Zero, c));
        Assert.Equal(damages, w.Values.Skip(4).Take(8));
    }
}
