using System.Diagnostics;
using System.Reflection;
using Dicefront.Game.Platform;

namespace Dicefront.Desktop.Services;

/// <summary>The application around the game on the desktop: version, quitting, web pages.</summary>
public sealed class DesktopApplication : IApplication
{
    private readonly Action _quit;
    private readonly Action<string> _log;

    public DesktopApplication(Action quit, Action<string> log)
    {
        _quit = quit;
        _log = log;
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopApplication).Assembly;
        var v = asm.GetName().Version;
        Version = v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    public string Version { get; }

    /// <summary>The desktop never dims on its own while a game window is open; kept for the game's asking.</summary>
    public bool KeepScreenOn { get; set; }

    public void Quit() => _quit();

    public void OpenUrl(string url)
    {
        // Only web addresses: a text from anywhere must not start an arbitrary program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log($"Not opening '{url}': only http and https addresses are opened");
            return;
        }

        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log($"Cannot open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
