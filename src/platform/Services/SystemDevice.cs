using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Brixel.Platform;

/// <summary>Starts a program with its arguments, no shell in between; tests replace it.</summary>
public interface IProcessLauncher
{
    /// <summary>False when the program could not be started.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);
}

public sealed class OsProcessLauncher : IProcessLauncher
{
    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        return p is not null;
    }
}

/// <summary>
/// The desktop's device: internet reachability from the operating system's network interfaces, web addresses opened
/// in the system's browser, and nothing else. <see cref="ForceOffline"/> makes it report no connection.
/// </summary>
public sealed class SystemDevice(ILog log, IProcessLauncher? launcher = null, Func<bool>? networkUp = null) : IDevice
{
    readonly IProcessLauncher launcher = launcher ?? new OsProcessLauncher();
    readonly Func<bool> networkUp = networkUp ?? AnyInterfaceConnected;

    public bool ForceOffline { get; set; }

    public bool InternetReachable => !ForceOffline && networkUp();

    /// <summary>
    /// Opens an http or https address in the browser. The address goes to the opener as one argument, never through a
    /// shell, so nothing in it can run a command; any other scheme (files, scripts, custom handlers) is refused.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!TryWebAddress(url, out var address))
        {
            log.Warn($"not opening '{url}': only http and https addresses are opened");
            return;
        }
        var (program, args) = BrowserCommand(address);
        try
        {
            if (!launcher.Start(program, args)) log.Warn($"could not open '{address}' with {program}");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            log.Warn($"could not open '{address}' with {program}: {ex.Message}");
        }
    }

    /// <summary>An absolute http or https address with a host, in its escaped form.</summary>
    public static bool TryWebAddress(string? text, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.Host.Length == 0 || !string.IsNullOrEmpty(uri.UserInfo)) return false;
        address = uri.AbsoluteUri;
        // The opener takes options that start with a dash; an escaped address never does, but say so plainly.
        return !address.StartsWith('-');
    }

    /// <summary>The platform's opener and its arguments for one address.</summary>
    public static (string Program, string[] Args) BrowserCommand(string address)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return ("rundll32.exe", ["url.dll,FileProtocolHandler", address]);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return ("open", [address]);
        return ("xdg-open", [address]);
    }

    /// <summary>A network interface that is up, is not the loopback or a tunnel, and has a routable address.</summary>
    static bool AnyInterfaceConnected()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                {
                    var ip = a.Address;
                    if (System.Net.IPAddress.IsLoopback(ip)) continue;
                    if (ip.AddressFamily == AddressFamily.InterNetworkV6 && (ip.IsIPv6LinkLocal || ip.IsIPv6SiteLocal)) continue;
                    if (ip.AddressFamily == AddressFamily.InterNetwork && ip.GetAddressBytes() is [169, 254, ..]) continue;
                    return true;
                }
            }
        }
        catch (NetworkInformationException) { }
        catch (PlatformNotSupportedException) { }
        return false;
    }
}
