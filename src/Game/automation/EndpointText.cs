namespace Kestavon.Automation;

/// <summary>
/// Reads a listening address from a command line: "HOST:PORT" or "[V6ADDR]:PORT", and a bare "PORT" where the
/// caller allows it. The services program compiles this same file in (see its project file), so the game's and the
/// services' command lines read addresses one way.
/// </summary>
internal static class EndpointText
{
    /// <summary>Reads <paramref name="text"/>; the host is <paramref name="defaultHost"/> when the text is a bare port
    /// (only with <paramref name="portAlone"/>). An IPv6 host goes in brackets; a port outside
    /// <paramref name="minPort"/>..65535 is refused.</summary>
    internal static bool TryParse(string text, string defaultHost, bool portAlone, int minPort, out string host, out int port)
    {
        host = defaultHost;
        port = 0;
        string portText = text;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 2 || close + 1 >= text.Length || text[close + 1] != ':') return false;
            host = text[1..close];
            portText = text[(close + 2)..];
        }
        else
        {
            int colon = text.LastIndexOf(':');
            if (colon < 0 ? !portAlone : colon == 0 || text.IndexOf(':') != colon) return false;
            if (colon > 0)
            {
                host = text[..colon];
                portText = text[(colon + 1)..];
            }
        }
        return int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) && port >= minPort && port <= 65535;
    }
}
