/*
 * Turns the program's arguments into one options object that Program.Main reads before it touches
 * the data folder, log or window. Parse walks the list once, left to right, and sets properties
 * that only this class can write; the two TryParse helpers check the compound values, a window
 * size and a host with a port. The first bad argument ends the walk with null and a message, which
 * Main prints before it exits with 2. Nothing is opened or created here: paths stay as typed, and
 * Main or later code resolves them.
 */
using System.Globalization;
using Kestavon.Engine;

namespace Kestavon.Desktop;

/// <summary>The command line of the desktop program.</summary>
internal sealed class LaunchOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>
    /// Null makes Main fall back to Application.DefaultDataFolder(); Main also turns the path into
    /// a full one and creates the folder.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Quit after this many frames past start-up; null runs until the game or the user quits.</summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Only a window run uses it; RunHeadless logs a warning and carries on without it.
    /// </summary>
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Main loads this file first and then writes ServicesUrl and StoreKey over its values, so the
    /// command line wins over the file.
    /// </summary>
    public string? ConfigFile { get; private set; }
    public bool Automation { get; private set; }
    /// <summary>
    /// Host and port hold usable defaults even when Automation is false; Main copies all three into
    /// LaunchState either way.
    /// </summary>
    public string AutomationHost { get; private set; } = LaunchSettings.DefaultAutomationHost;
    public int AutomationPort { get; private set; } = LaunchSettings.DefaultAutomationPort;
    /// <summary>The services program's address (overrides the setting "servicesUrl").</summary>
    public string? ServicesUrl { get; private set; }
    /// <summary>The address the game is opened with (an invitation link).</summary>
    public string? DeepLink { get; private set; }
    /// <summary>The store's public key (PEM) that receipts must verify under; the setting "storeKey".</summary>
    public string? StoreKey { get; private set; }
    /// <summary>
    /// Main acts on this before it creates or locks the data folder, so a check can run while a
    /// game holds the lock.
    /// </summary>
    public bool CheckData { get; private set; }
    /// <summary>Print the draw calls and texture switches of the frames (also set by KESTAVON_DRAW_STATS=1).</summary>
    public bool DrawStats { get; private set; } = Environment.GetEnvironmentVariable("KESTAVON_DRAW_STATS") == "1";
    /// <summary>
    /// Main looks at this before CheckData, but only after the whole line has parsed: "--help
    /// --bogus" reports the unknown argument and shows no usage text.
    /// </summary>
    public bool Help { get; private set; }
    public int WindowWidth { get; private set; } = DefaultWindowWidth;
    public int WindowHeight { get; private set; } = DefaultWindowHeight;

    /// <summary>
    /// Main prints this to standard output for --help. The defaults in it are plain text, so a
    /// change to DefaultWindowWidth or DefaultWindowHeight must be made here too.
    /// </summary>
    public const string Usage =
        """
        usage: Kestavon [options]
          --data-dir DIR          where saves, preferences and log.txt live (default: $XDG_DATA_HOME/Kestavon
                                  or ~/.local/share/Kestavon); created when missing
          --headless              no window and no GPU: the game runs on the fixed 1/60 s step
          --frames N              quit after N frames once start-up is over (headless: stepped without waiting
                                  for the clock)
          --screenshot FILE       window mode: save the last frame as PNG before quitting
          --window-size WxH       initial window size in pixels (default 540x960)
          --config FILE           a JSON object of local settings; a missing file means defaults
          --automation [HOST:]PORT  start the automation driver (default 127.0.0.1:12021)
          --services URL          the services program to use (./run.sh starts one); without it the game plays
                                  offline unless the settings name one ("servicesUrl")
          --deep-link URL         open the game with this address, e.g. kestavon://invite?deep_link_value=ID
          --store-key PEM         the store's public key that receipts must verify under (./run.sh passes the
                                  services' keys/store-signing.pub.pem), or the setting "storeKey"
          --check-data            check the design tables and exit
          --draw-stats            print draw calls and texture switches once a second (or KESTAVON_DRAW_STATS=1)
          --help                  show this text
        """;

    /// <summary>Parses the arguments; on a fault returns null and a message for the user.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        // A repeated option simply overwrites the earlier one, so the last wins. The index also
        // moves inside the body, when an option consumes its value.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and advances the loop's own i past it, so the value is not
            // read again as an option; call it at most once per option. An argument starting with
            // "--" counts as a missing value: "--data-dir --headless" is an error, not a folder
            // called "--headless".
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as does a
                    // number too big for an int; 0 is turned away by the last test.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    { error = "--frames needs a positive whole number"; return null; }
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--window-size":
                {
                    var v = Value();
                    if (v == null || !TryParseSize(v, out int w, out int h)) { error = "--window-size needs WIDTHxHEIGHT, e.g. 540x960"; return null; }
                    o.WindowWidth = w; o.WindowHeight = h;
                    break;
                }
                case "--config":
                    o.ConfigFile = Value();
                    if (string.IsNullOrWhiteSpace(o.ConfigFile)) { error = "--config needs a file name"; return null; }
                    break;
                case "--automation":
                {
                    o.Automation = true;
                    var v = Value();
                    // The endpoint is optional: with "--automation" last, or followed by another
                    // "--" option, the default host and port stay. Any other following argument is
                    // taken as the endpoint and must parse.
                    if (v == null) break;
                    if (!TryParseEndpoint(v, out var host, out int port))
                    { error = $"--automation: '{v}' is not [HOST:]PORT with a port from 1 to 65535"; return null; }
                    o.AutomationHost = host;
                    o.AutomationPort = port;
                    break;
                }
                case "--services":
                {
                    var v = Value();
                    // The scheme test is needed because an absolute address may have any scheme,
                    // such as ftp. The text is stored as typed, not in the form Uri would give it.
                    if (v == null || !Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                    { error = "--services needs an http address, e.g. http://127.0.0.1:8080"; return null; }
                    o.ServicesUrl = v;
                    break;
                }
                case "--deep-link":
                {
                    var v = Value();
                    // Any scheme passes, since the game's own kestavon: links must get through;
                    // only the absolute form is required.
                    if (v == null || !Uri.TryCreate(v, UriKind.Absolute, out _))
                    { error = "--deep-link needs an absolute address, e.g. kestavon://invite?deep_link_value=ID"; return null; }
                    o.DeepLink = v;
                    break;
                }
                case "--store-key":
                {
                    // A PEM starts with dashes, so the next argument is taken whatever it looks like.
                    var v = i + 1 < args.Count ? args[++i] : null;
                    if (string.IsNullOrWhiteSpace(v)) { error = "--store-key needs the store's public key (PEM)"; return null; }
                    o.StoreKey = v;
                    break;
                }
                case "--check-data": o.CheckData = true; break;
                case "--draw-stats": o.DrawStats = true; break;
                case "--help" or "-h" or "-?": o.Help = true; break;
                // Stray values land here too: in "--headless 5" the flag takes no value, so "5" is
                // reported as unknown.
                default:
                    error = $"unknown argument: {a}";
                    return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Splits at the first x of either case: "540x960" has it at index 3, giving 540 and 960.
    /// "x960" fails as the width is empty, and "1x2x3" fails because "2x3" is no number. Both sides
    /// must lie from 64 to 16384.
    /// </summary>
    private static bool TryParseSize(string v, out int w, out int h)
    {
        w = h = 0;
        int x = v.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        return x > 0
            && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384;
    }

    /// <summary>"PORT", "HOST:PORT" or "[V6ADDR]:PORT".</summary>
    internal static bool TryParseEndpoint(string v, out string host, out int port)
    {
        // A bare port such as "12021" keeps this default host. On failure host may already hold
        // part of the input, so callers should use the outputs only after true.
        host = LaunchSettings.DefaultAutomationHost;
        port = 0;
        string portText = v;
        if (v.StartsWith('['))
        {
            int close = v.IndexOf(']');
            // In "[::1]:12021" the bracket closes at index 4, so the host is "::1" without
            // brackets and the port text starts at index 6. A close below 2 means no bracket or an
            // empty "[]"; the length test comes before the look at the next character.
            if (close < 2 || close + 1 >= v.Length || v[close + 1] != ':') return false;
            host = v[1..close];
            portText = v[(close + 2)..];
        }
        else
        {
            int colon = v.LastIndexOf(':');
            if (colon >= 0)
            {
                // An empty host (":80") is refused, and so is more than one colon: in "::1:80" the
                // host and port cannot be told apart, so a V6 address needs brackets.
                if (colon == 0 || v.IndexOf(':') != colon) return false;
                host = v[..colon];
                portText = v[(colon + 1)..];
            }
        }
        return int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
    }
}
