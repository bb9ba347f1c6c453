using System.Diagnostics;

namespace Dicefront.Desktop.Tests;

public class ProcessGroupTests
{
    [Fact]
    public void AChildThatOutlivesItsParentIsEndedWithTheGroup()
    {
        if (!OperatingSystem.IsLinux() || HostProcess.FindOnPath("setsid") is null) return;
        // what xvfb-run does when its clean-up fails: it exits and its X server runs on
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("sleep 300 >/dev/null 2>&1 & echo $!");
        int child = 0;
        try
        {
            using (var group = ProcessGroup.Start(start))
            {
                child = int.Parse(group.Process.StandardOutput.ReadToEnd().Trim());
                group.Process.WaitForExit();
                Assert.True(IsRunning(child), "the shell's child should still run once the shell has gone");
            }

            Assert.False(IsRunning(child));
        }
        finally
        {
            if (child > 0 && IsRunning(child)) Process.GetProcessById(child).Kill();
        }
    }

    // a process that has ended but was not reaped yet counts as gone
    private static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }
}
