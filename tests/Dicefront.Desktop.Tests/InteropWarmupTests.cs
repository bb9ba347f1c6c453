using Dicefront.Desktop.Host;

namespace Dicefront.Desktop.Tests;

public class InteropWarmupTests
{
    public delegate void TakesNumber(int value);
    public delegate int TakesTextAndRef(string? name, ref int count);
    public delegate bool TakesArrayAndOut(int[]? values, out long total);
    public delegate float TakesPointerAndStruct(IntPtr p, System.Drawing.Rectangle r);
    public delegate void TakesRawPointer(IntPtr window, ref System.Drawing.Rectangle bounds);
    public delegate string ReturnsText();
    public delegate object ReturnsObject();

    public static TheoryData<Type, bool> Shapes => new()
    {
        { typeof(TakesNumber), true },
        { typeof(TakesTextAndRef), true },
        { typeof(TakesArrayAndOut), true },
        { typeof(TakesPointerAndStruct), true },
        { typeof(TakesRawPointer), true },
        // a text or an object read from the harmless function's answer would be a wild pointer: never called
        { typeof(ReturnsText), false },
        { typeof(ReturnsObject), false },
        // the marshaller refuses generic delegates: skipped, not thrown
        { typeof(Func<int>), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachFunctionTypeIsCalledOnceOnTheHarmlessTargetOrSkipped(Type type, bool prepared)
    {
        if (!OperatingSystem.IsLinux()) return; // the warm-up runs on Linux only
        var target = InteropWarmup.HarmlessTarget();
        Assert.NotNull(target);
        Assert.Equal(prepared, InteropWarmup.Prepare(type, target.Value));
    }

    [Fact]
    public void TheFrameworksWindowAndGlFunctionTypesAreFoundAndPrepared()
    {
        if (!OperatingSystem.IsLinux()) return; // the warm-up runs on Linux only
        // a framework update that renames the classes would quietly bring the stub compiles back to the main thread
        var counts = InteropWarmup.PrepareAll();
        for (int i = 0; i < counts.Length; i++)
        {
            Assert.True(counts[i] > 20, $"{InteropWarmup.Owners[i]}: {counts[i]} function types prepared");
        }
    }
}
