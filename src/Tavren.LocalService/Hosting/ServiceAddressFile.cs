using System.Text.Json;

namespace Tavren.LocalService.Hosting;

/// <summary>
/// Where a running service can be reached, kept in its data folder for as long as it runs
/// ("service.address": each endpoint's name and "HOST:PORT", private to the user), so a second
/// App on the same folder can join it as another client instead of being refused.
/// </summary>
public static class ServiceAddressFile
{
    public const string FileName = "service.address";

    /// <summary>Writes the endpoints of the running service into <paramref name="dir"/>.</summary>
    public static void Write(string dir, ServiceEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        var all = endpoints.All.ToDictionary(e => e.Key, e => e.Value.ToString());
        var path = Path.Combine(dir, FileName);
        var open = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) open.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var file = new FileStream(path, open);
        JsonSerializer.Serialize(file, all);
    }

    /// <summary>The endpoints a running service wrote into <paramref name="dir"/>, or null when there are none to read.</summary>
    public static IReadOnlyDictionary<string, EndpointAddress>? Read(string dir)
    {
        try
        {
            var all = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dir, FileName)));
            if (all is null) return null;
            var result = new Dictionary<string, EndpointAddress>();
            foreach (var (name, text) in all)
            {
                int colon = text.LastIndexOf(':');
                if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return null;
                var host = text[..colon];
                // only this machine's services are joined: the file is not trusted to point elsewhere
                if (!System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var address) || !System.Net.IPAddress.IsLoopback(address)) return null;
                result[name] = new EndpointAddress(host, port);
            }
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Removes the file as the service stops.</summary>
    public static void Delete(string dir)
    {
        try
        {
            File.Delete(Path.Combine(dir, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file left behind names a service that no longer answers; a joiner checks that
        }
    }
}
