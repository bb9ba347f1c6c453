/*
 * Checks that SecureInt behaves as a number while keeping its plain value out of its own memory.
 * The first tests compare its arithmetic, steps and comparisons with int results, including the
 * wrapping edges. The later ones read the struct's raw words through RawWords and look at how the
 * value is masked. Both sides matter together: a change to the masking has to keep the numeric
 * tests passing, and a faster operator must still mask its result.
 */
using System.Runtime.InteropServices;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Tests.Storage;

public class SecureIntTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-7, "-7")]
    [InlineData(1234, "1234")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void HoldsAndPrintsThePlainValue(int value, string text)
    {
        var secure = new SecureInt(value);

        Assert.Equal(value, secure.GetValue());
        Assert.Equal(text, secure.ToString());
    }

    [Fact]
    public void AFieldNeverAssignedReadsZero()
    {
        // A default struct runs no constructor, so its zeroed fields have to read as 0 and work as
        // an operand and as the target of an increment.
        SecureInt unassigned = default;

        Assert.Equal(0, unassigned.GetValue());
        Assert.Equal("0", unassigned.ToString());
        Assert.Equal(5, (unassigned + new SecureInt(5)).GetValue());
        Assert.Equal(1, (++unassigned).GetValue());
    }

    /// <summary>
    /// Sums and products keep the low 32 bits, so 65536 * 65536 gives 0 and int.MaxValue * 2 gives
    /// -2. The last two division cases differ from int, which throws there: int.MinValue / -1
    /// yields int.MinValue and 5 / 0 yields 0.
    /// </summary>
    [Theory]
    [InlineData(2, '+', 3, 5)]
    [InlineData(int.MaxValue, '+', 1, int.MinValue)]
    [InlineData(int.MinValue, '+', -1, int.MaxValue)]
    [InlineData(3, '-', 10, -7)]
    [InlineData(int.MinValue, '-', 1, int.MaxValue)]
    [InlineData(0, '-', int.MinValue, int.MinValue)]
    [InlineData(6, '*', -7, -42)]
    [InlineData(int.MaxValue, '*', 2, -2)]
    [InlineData(65536, '*', 65536, 0)]
    [InlineData(7, '/', 2, 3)]
    [InlineData(-7, '/', 2, -3)]
    [InlineData(7, '/', -2, -3)]
    [InlineData(int.MinValue, '/', -1, int.MinValue)]
    [InlineData(5, '/', 0, 0)]
    public void ArithmeticWrapsLikeAPlainInt(int a, char op, int b, int expected)
    {
        var x = new SecureInt(a);
        var y = new SecureInt(b);

        SecureInt result = op switch
        {
            '+' => x + y,
            '-' => x - y,
            '*' => x * y,
            _ => x / y,
        };

        Assert.Equal(expected, result.GetValue());
    }

    [Theory]
    [InlineData(0, 1, -1)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue - 1)]
    [InlineData(int.MinValue, int.MinValue + 1, int.MaxValue)]
    public void IncrementAndDecrementWrapAndLeaveCopiesAlone(int start, int incremented, int decremented)
    {
        // SecureInt is a struct, so these assignments copy it; stepping a copy must leave the
        // original's stored words untouched.
        var original = new SecureInt(start);
        var up = original;
        var down = original;

        up++;
        down--;

        Assert.Equal(incremented, up.GetValue());
        Assert.Equal(decremented, down.GetValue());
        Assert.Equal(start, original.GetValue());
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void ComparisonsAgreeWithPlainInts(int a, int b)
    {
        var x = new SecureInt(a);
        var y = new SecureInt(b);

        // The first six checks use the overloads that take a plain int on the right, the rest
        // those between two SecureInt values.
        Assert.Equal(a < b, x < b);
        Assert.Equal(a > b, x > b);
        Assert.Equal(a <= b, x <= b);
        Assert.Equal(a >= b, x >= b);
        Assert.Equal(a == b, x == b);
        Assert.Equal(a != b, x != b);

        Assert.Equal(a < b, x < y);
        Assert.Equal(a > b, x > y);
        Assert.Equal(a == b, x == y);
        Assert.Equal(a == b, x.Equals(y));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(500)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void ThePlainValueNeverAppearsInMemory(int value)
    {
        // Each holder reaches the same value by another route, because every operator builds its
        // own result and could leave it unmasked. For int.MinValue, value - 1 wraps to
        // int.MaxValue and the addition wraps it back.
        SecureInt[] holders =
        [
            new SecureInt(value),
            new SecureInt(value - 1) + new SecureInt(1),
            new SecureInt(value) * new SecureInt(1),
            new SecureInt(value) / new SecureInt(1),
            default(SecureInt) + new SecureInt(value),
        ];
        var stepped = new SecureInt(value);
        stepped++;
        stepped--;

        foreach (SecureInt holder in holders.Append(stepped))
        {
            Assert.Equal(value, holder.GetValue());
            Assert.DoesNotContain(value, RawWords(holder));
        }
    }

    [Fact]
    public void TheMaskIsNotOneConstantForEveryValue()
    {
        // With a single constant mask, XOR-ing the stored words with the value would always give the same
        // pattern, and one known value would unmask them all.
        int patterns = Enumerable.Range(0, 100)
            .Select(v => string.Join(",", RawWords(new SecureInt(v)).Select(word => word ^ v)))
            .Distinct()
            .Count();

        // Up to nine repeats among the 100 patterns are tolerated, so a chance collision does not
        // fail the test.
        Assert.True(patterns > 90, $"only {patterns} distinct masks for 100 values");
    }

    [Fact]
    public void EqualValuesReachedAlongDifferentPathsAreMaskedDifferently()
    {
        // All four expressions equal 250, so any difference between the word lists comes from the
        // masking and not from the value.
        int[][] forms =
        [
            RawWords(new SecureInt(250)),
            RawWords(new SecureInt(249) + new SecureInt(1)),
            RawWords(new SecureInt(125) * new SecureInt(2)),
            RawWords(new SecureInt(300) - new SecureInt(50)),
        ];

        Assert.Equal(forms.Length, forms.Select(f => string.Join(",", f)).Distinct().Count());
    }

    /// <summary>
    /// Reinterprets the by-value parameter as ints; ToArray copies the words out, so no span over
    /// this stack slot outlives the call. The cast yields whole 4-byte words and requires a struct
    /// without references.
    /// </summary>
    private static int[] RawWords(SecureInt value) =>
        MemoryMarshal.Cast<SecureInt, int>(MemoryMarshal.CreateReadOnlySpan(ref value, 1)).ToArray();
}
