/*
 * Sends each stream state through a full write and read and compares both ends. RoundTrip does the
 * work for every test: it captures the raw values, reads them into a new state and returns the
 * two. Tests then check the raw values against the sender's own coordinates and the state read
 * back against the turned ones, which pins the turning of cells to the reading side. States
 * without cells must come back equal to what was sent.
 */
using System.Numerics;
using Dicefront.Game.Battle;
using Dicefront.Game.Online;
using Dicefront.Game.Platform;
using Dicefront.Game.Units;

namespace Dicefront.Game.Tests.Online;

/// <summary>
/// Each component's state, written by the owner and read back on the other device: the values travel in
/// their fixed order and types (the other device's build must understand them), and the cells come back
/// turned round into the reader's view of the board.
/// </summary>
public class StreamStateTests
{
    /// <summary>
    /// Works for any state because Read is called on the type itself, through the interface's
    /// static member. The values are copied before reading, so the returned wire array is what the
    /// writer produced.
    /// </summary>
    private static (object?[] Wire, T Back) RoundTrip<T>(T state) where T : struct, IStreamState<T>
    {
        var w = StateStream.ForWriting();
        state.Write(w);
        var wire = w.Values.ToArray();
        var r = StateStream.ForReading(wire);
        var back = T.Read(r);
        // the reader took every value the writer sent
        Assert.Throws<InvalidCastException>(() => r.ReceiveNext());
        return (wire, back);
    }

    [Theory]
    [InlineData(4f, 2f, 7, 16, 25, false, true, false, 0f, 0, 0)]
    [InlineData(0f, 0f, 11, 18, 6666666, true, false, true, 0.5f, 2_000_001, 6)] // no hit: outside the block rows
    [InlineData(11f, 17f, 0, 1, 40, true, true, false, 0.5f, 1_000_002, 16)]
    public void ACharsStateTravelsInItsOrderAndItsHitCellComesBackTurnedRound(
        float x, float y, int lx, int ly, int damage, bool crit, bool update, bool dead, float delay, int target, byte gain)
    {
        var sent = new CharStreamState
        {
            AttackedBlockPos = new Vector2(x, y),
            Damage = damage,
            IsCrit = crit,
            Update = update,
            Destroyed = dead,
            DelayTime = delay,
            BuffTargetID = target,
            GainLevel = gain,
        };
        var (wire, back) = RoundTrip(sent);
        // The cell is compared as sent, so a Write that turned it round would fail here, before
        // the state read back is looked at.
        Assert.Equal(new object?[] { new Vector2(x, y), damage, crit, update, dead, delay, target, gain }, wire);
        // Only the cell is replaced in the expected state, so the other seven members must survive
        // unchanged. For (4, 2) the cell becomes (11 - 4, 18 - 2) = (7, 16).
        Assert.Equal(sent with { AttackedBlockPos = new Vector2(lx, ly) }, back);
    }

    [Fact]
    public void ASplashWithTwoEmptyNeighboursTravelsInItsOrderAndItsCellsComeBackTurnedRound()
    {
        // The second slot alone has damage 15 and a crit, so swapping it with another slot on
        // either side shows up, even though its cell is empty.
        var sent = new SplashStreamState
        {
            Cell1 = new Vector2(4, 3),
            Cell2 = CharAttackBlock.NoCell,
            Cell3 = new Vector2(3, 2),
            Cell4 = CharAttackBlock.NoCell,
            Damage1 = 10,
            Damage2 = 15,
            Damage3 = 10,
            Damage4 = 10,
            IsCrit1 = false,
            IsCrit2 = true,
            IsCrit3 = false,
            IsCrit4 = false,
            DelayTime = 0.5f,
        };
        var (wire, back) = RoundTrip(sent);
        Assert.Equal(new object?[]
        {
            new Vector2(4, 3), new Vector2(-1, -1), new Vector2(3, 2), new Vector2(-1, -1),
            10, 15, 10, 10, false, true, false, false, 0.5f,
        }, wire);
        // the empty neighbours land outside the board, where no block is found
        Assert.Equal(sent with { Cell1 = new Vector2(7, 15), Cell2 = new Vector2(12, 19), Cell3 = new Vector2(8, 16), Cell4 = new Vector2(12, 19) }, back);

        // A default state has zero cells, not empty ones: each (0, 0) is turned into (11, 18), a
        // different place from the (12, 19) of an empty neighbour, but also outside the block
        // rows.
        var (_, none) = RoundTrip(default(SplashStreamState));
        Assert.Equal(new Vector2(11, 18), none.Cell1);
        Assert.Equal(new Vector2(11, 18), none.Cell4);
    }

    [Theory]
    [InlineData(3f, 1f, 8, 17, "Kupol", 3)]   // the opponent's row next to its start row, column 3
    [InlineData(0f, 0f, 11, 18, "Mechanic", 1)]
    [InlineData(11f, 8f, 0, 10, "PremDice2Combo", 9)]
    public void ACharsPlaceTravelsWithItsKindAndLevelAndComesBackTurnedRound(float x, float y, int lx, int ly, string kind, int level)
    {
        // The kind crosses as a number. Looking the name up again from the id that came back
        // proves that the two lookups are inverse for these kinds.
        int id = CharsClasses.GetCharIDFromName(kind);
        var (wire, back) = RoundTrip(new MovingCharState(new Vector2(x, y), id, level));
        Assert.Equal(new object?[] { new Vector2(x, y), id, level }, wire);
        // Only the place is turned, for instance (11, 8) to (0, 10); the id and the level are
        // compared as they were sent.
        Assert.Equal(new MovingCharState(new Vector2(lx, ly), id, level), back);
        Assert.Equal(kind, CharsClasses.GetCharNameFromID(back.KindId));
    }

    [Theory]
    [InlineData(42, true)]
    [InlineData(0, false)]
    [InlineData(LevelController.MaxVitality, false)]
    public void AnEnergyBarsStateAndTheControllersTravelAsTheyAre(int vitality, bool frozen)
    {
        // There is no cell here, so the same values are expected on the wire and after reading.
        // The cases include both ends of the range, 0 and MaxVitality.
        var (wire, back) = RoundTrip(new VitalityStreamState { Vitality = vitality, Frozen = frozen });
        Assert.Equal(new object?[] { vitality, frozen }, wire);
        Assert.Equal(new VitalityStreamState { Vitality = vitality, Frozen = frozen }, back);

        // The controller's state is the vitality alone, a single value with no frozen flag.
        var (controllerWire, controllerBack) = RoundTrip(new ControllerStreamState(vitality));
        Assert.Equal(new object?[] { vitality }, controllerWire);
        Assert.Equal(vitality, controllerBack.Vitality);
    }
}
