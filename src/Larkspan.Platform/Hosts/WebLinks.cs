using System.Diagnostics;

namespace Larkspan.Platform.Hosts;

/// <summary>Outside links: only absolute http and https addresses ever reach the system's browser.</summary>
public static class WebLinks
{
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Opens the address through the engine's opener; anything but a web address is refused and logged.</summary>
    public static bool Open(Engine engine, string? address)
    {
        if (!IsWebAddress(address))
        {
            Log.Warning($"link refused: '{address}' is not an http or https address");
            return false;
        }
        engine.OpenUrl(address!);
        return true;
    }

    /// <summary>The window host's opener: hands the address to the desktop's browser.</summary>
    public static void OpenInSystemBrowser(string address)
    {
        if (!IsWebAddress(address)) return;
        try
        {
            // The address goes as one argument, never through a shell.
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(address);
            using var _ = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {address}: {ex.Message}");
        }
    }
}
