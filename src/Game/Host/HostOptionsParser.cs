/*
 * Turns the argument list into one HostOptions record, walking it left to right and replacing the
 * record with a changed copy for each option. An option that takes a value pulls it through the
 * local function Value, which moves the loop's own index. The first mistake ends the parse through
 * Fail. Rules that join several options are checked after the loop, so the order on the command
 * line does not matter.
 */
using System.Globalization;

namespace Game.Host;

/// <summary>Parses the host's options; every mistake is one line of error text.</summary>
public static class HostOptionsParser
{
    private const int MaxSide = 8192;

    /// <summary>
    /// Returns true with an empty error, or false with the message set. On false, options still
    /// holds whatever was read before the mistake, so use it only on true. A repeated option
    /// overwrites its earlier value, except --fault, which adds to the list. --help does not stop
    /// the parse, so a later mistake still fails it.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the next argument as the current option's value, or gives null when there is
            // none or it starts with "--". For "--frames 10" at index 0 it returns "10" and leaves
            // i at 1, so the loop goes on at 2.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--fixed-step":
                    options = options with { FixedStep = true };
                    break;
                case "--no-server":
                    options = options with { StartDevServer = false };
                    break;
                case "--fault":
                    var fault = Value();
                    if (string.IsNullOrEmpty(fault))
                        return Fail("--fault needs the name of a fault switch, such as portal.trickle", out error);
                    options = options with { Faults = [.. options.Faults, fault] };
                    break;
                case "--help":
                case "-h":
                    options = options with { Help = true };
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so a sign, a space or a missing value
                    // fails, as does a number too large for an int.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                        return Fail("--frames needs a positive whole number", out error);
                    options = options with { Frames = frames };
                    break;
                case "--until":
                    var until = Value();
                    if (string.IsNullOrEmpty(until))
                        return Fail("--until needs the text to wait for", out error);
                    options = options with { Until = until };
                    break;
                case "--timeout":
                    // Written as !(seconds > 0) so that NaN is refused too, which seconds <= 0
                    // would let through.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0) || double.IsInfinity(seconds))
                        return Fail("--timeout needs a positive number of seconds", out error);
                    options = options with { TimeoutSeconds = seconds };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrEmpty(file))
                        return Fail("--screenshot needs a file name", out error);
                    options = options with { Screenshot = file };
                    break;
                case "--data":
                    var folder = Value();
                    if (string.IsNullOrEmpty(folder))
                        return Fail("--data needs a folder", out error);
                    // Made absolute now, so a later change of the working directory cannot move
                    // it. Unlike --scripts, the folder need not exist yet.
                    options = options with { DataFolder = Path.GetFullPath(folder) };
                    break;
                case "--scripts":
                    var scripts = Value();
                    if (string.IsNullOrEmpty(scripts) || !Directory.Exists(scripts))
                        return Fail("--scripts needs an existing folder of script sources, such as game/lua", out error);
                    options = options with { ScriptsFolder = Path.GetFullPath(scripts) };
                    break;
                case "--portal":
                    if (!Uri.TryCreate(Value(), UriKind.Absolute, out var portal) || (portal.Scheme != Uri.UriSchemeHttp && portal.Scheme != Uri.UriSchemeHttps))
                        return Fail("--portal needs an http(s) address such as http://127.0.0.1:8080", out error);
                    // Keeps only scheme, host and port; a path or query is dropped.
                    options = options with { PortalUrl = portal.GetLeftPart(UriPartial.Authority), StartDevServer = false };
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out int width, out int height))
                        return Fail($"--size needs WIDTHxHEIGHT, each 1 to {MaxSide}", out error);
                    options = options with { Width = width, Height = height };
                    break;
                default:
                    return Fail($"unknown option '{arg}' (see --help)", out error);
            }
        }
        if (options.FixedStep && !options.Headless)
            return Fail("--fixed-step needs --headless", out error);
        // --portal also clears StartDevServer, so this one test covers both options.
        if (options.Faults.Count > 0 && !options.StartDevServer)
            return Fail("--fault needs the in-process development server; leave out --no-server and --portal", out error);
        if (options.Screenshot != null && options.Headless)
            return Fail("--screenshot needs a window; leave out --headless", out error);
        return true;
    }

    /// <summary>
    /// "540x960" gives 540 and 960; "540", "540x960x2" and "0x960" fail, as does null.
    /// </summary>
    private static bool TryParseSize(string? text, out int width, out int height)
    {
        // Set first because the && chain may stop before either out parameter is written.
        width = height = 0;
        var parts = text?.Split('x', 'X');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
    }

    /// <summary>
    /// Returns false so that a caller can set the error and leave in one statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
