using System.Diagnostics;

namespace Racer.Platform.Services;

/// <summary>
/// Opens an address in the user's browser. Only absolute http and https addresses are opened, and
/// never through a shell: the address is one argument of xdg-open (or open on macOS), so no text in
/// it can run a command. Anything else is refused with a warning.
/// </summary>
public sealed class UrlOpener : EngineSystem
{
    private readonly Func<ProcessStartInfo, bool> start;

    public UrlOpener() : this(StartProcess) { }

    /// <param name="start">starts the opener program; tests pass their own to see what would run.</param>
    public UrlOpener(Func<ProcessStartInfo, bool> start) => this.start = start ?? throw new ArgumentNullException(nameof(start));

    /// <summary>True when the address was handed to the browser.</summary>
    public bool Open(string? address)
    {
        if (!IsOpenable(address, out var uri))
        {
            Engine.Log.Warn($"the address '{address}' was not opened: only absolute http and https addresses are");
            return false;
        }
        var info = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            info.FileName = "rundll32";
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        info.ArgumentList.Add(uri!.AbsoluteUri);
        try
        {
            if (start(info)) return true;
            Engine.Log.Problem($"the address {uri.AbsoluteUri} could not be opened");
        }
        catch (Exception e)
        {
            Engine.Log.Problem($"the address {uri.AbsoluteUri} could not be opened: {e.Message}");
        }
        return false;
    }

    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static string OpenerProgram() => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }
}
