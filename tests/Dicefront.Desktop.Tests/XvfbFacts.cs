namespace Dicefront.Desktop.Tests;

/// <summary>A test that opens a real window under Xvfb; reported as skipped where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (HostProcess.FindOnPath("xvfb-run") is null) Skip = XvfbTheoryAttribute.NoXvfb;
    }
}

/// <summary>A table of cases that open a real window under Xvfb; skipped where xvfb-run is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public const string NoXvfb = "xvfb-run is not installed, so no window can be opened here";

    public XvfbTheoryAttribute()
    {
        if (HostProcess.FindOnPath("xvfb-run") is null) Skip = NoXvfb;
    }
}
