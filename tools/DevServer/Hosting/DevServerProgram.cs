/*
 * Runs the development host from a command line until one shared cancellation source, stopping, is
 * cancelled. RunAsync has TryParse turn the arguments into options, starts the host, then waits on
 * that source; the caller's token, the two signal handlers and the "quit" command all end the wait
 * by cancelling it. Meanwhile ReadCommandsAsync takes lines on a task of its own and hands them to
 * Execute, which changes the fault switches of the running host directly. Bad arguments end the
 * run before a host is started.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The standalone development server: starts the host on the given ports (with the game's state kept
/// in the data folder when one is given), prints where it listens, and reads commands from its input:
/// "faults" lists the fault switches, "fault NAME on|off" sets one ("fault portal.NAME on|off PATH" for
/// one request path or a "prefix*"), "reset" turns them all off. It serves until "quit", SIGINT or
/// SIGTERM: the end of its input only ends the commands, so it runs in the background, under a
/// service manager or in a container as well.
/// </summary>
public static class DevServerProgram
{
    private const string USAGE = "usage: DevServer [--game-port N] [--chat-port N] [--portal-port N] [--store DIR] [--min-version V] [--update-url URL] [--max-connections N] [--data DIR] [--world DIR] [--verbose]   (ports default to 0: any free port; without --data the game's state lives in memory; --world: the package's world_data folder, whose blocked cells the world keeps clear)";

    /// <summary>Runs the server; <paramref name="stop"/> ends it as SIGINT and SIGTERM do.</summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, CancellationToken stop = default)
    {
        // Exit code 2 tells bad arguments apart from an ordered stop, which returns 0.
        if (!TryParse(args, out var options, out bool verbose, out string? error))
        {
            output.WriteLine(error);
            output.WriteLine(USAGE);
            return 2;
        }
        // Declared before the host so that it is disposed after it: using declarations are
        // released in reverse order, and the host can still log while it shuts down.
        using var logging = LoggerFactory.Create(builder => builder
            .AddSimpleConsole(console => console.SingleLine = true)
            .SetMinimumLevel(verbose ? LogLevel.Debug : LogLevel.Information));
        await using var host = await DevServerHost.StartAsync(options with { LoggerFactory = logging });
        // The ports are read back from the started host, because a requested 0 has become a real
        // number only by now.
        output.WriteLine($"game {DevServerHost.SOCKET_HOST}:{host.Game.Port}");
        output.WriteLine($"chat {DevServerHost.SOCKET_HOST}:{host.Chat.Port}");
        output.WriteLine($"portal http://127.0.0.1:{host.PortOf(host.Portal)}");
        output.WriteLine(host.Data.StateFile is { } file ? $"state {file}" : "state in memory");
        output.WriteLine("commands: faults | fault NAME on|off | reset | quit");

        // Follows the caller's token and can also be cancelled from here. The signal registrations
        // are declared later and so are disposed before the source they cancel.
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal => Stop(signal, stopping));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal => Stop(signal, stopping));
        // The commands are read on their own task: a read blocked on a terminal must not keep the server from stopping.
        _ = Task.Run(() => ReadCommandsAsync(host, input, output, stopping));
        try
        {
            // An infinite delay ends by cancellation alone, so the exception is the normal way
            // out.
            await Task.Delay(Timeout.Infinite, stopping.Token);
        }
        catch (OperationCanceledException)
        {
            // Asked to stop: the host is disposed on the way out.
        }
        return 0;
    }

    private static void Stop(PosixSignalContext signal, CancellationTokenSource stopping)
    {
        // Suppresses the default reaction to the signal, which would end the process before
        // RunAsync could leave its wait and dispose the host.
        signal.Cancel = true;
        stopping.Cancel();
    }

    private static async Task ReadCommandsAsync(DevServerHost host, TextReader input, TextWriter output, CancellationTokenSource stopping)
    {
        var reader = new CommandReader(input);
        try
        {
            // A null result marks the end of the input; the loop then finishes without cancelling
            // stopping, so the host serves on.
            while (await reader.ReadAsync(stopping.Token) is { } line)
            {
                // An over-long line is reported and dropped without reaching Execute, and reading
                // goes on.
                if (line.TooLong)
                    output.WriteLine($"refused a command line of more than {CommandReader.MAX_LINE} characters");
                else if (!Execute(host, line.Text.Trim(), output))
                {
                    stopping.Cancel();
                    return;
                }
            }
            output.WriteLine("input ended: serving until quit, SIGINT or SIGTERM");
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
        catch (IOException error)
        {
            // Commands are no longer read after a failed input, so the message names the signals
            // and not "quit".
            output.WriteLine($"input failed ({error.Message}): serving until SIGINT or SIGTERM");
        }
    }

    /// <summary>Runs one command; false for "quit".</summary>
    public static bool Execute(DevServerHost host, string line, TextWriter output)
    {
        // Dropping empty pieces makes "fault  X   on" three words and a blank line none, which the
        // first case accepts silently. Words are matched by case and by count, so "quit now" or
        // "fault X maybe" ends as an unknown command and changes nothing.
        string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (words)
        {
            case []:
                return true;
            case ["quit"]:
                return false;
            case ["faults"]:
                foreach (var entry in host.Faults.List())
                    output.WriteLine($"{(entry.On ? "on " : "off")} {entry.Name,-26} {entry.Description}");
                ListPortalFaults(host, output);
                return true;
            case ["reset"]:
                // The portal keeps its switches in a set of its own, so both sets have to be
                // reset.
                host.Faults.ResetAll();
                host.Portal.Faults.ResetAll();
                output.WriteLine("all faults off");
                return true;
            case ["fault", var name, var state] when state is "on" or "off":
                // The host's switches are tried first; as || short-circuits, the portal's are
                // tried when that Set returns false. The refusal is printed when both do.
                output.WriteLine(host.Faults.Set(name, state == "on") || host.Portal.Faults.Set(name, state == "on") ? $"{name} {state}" : $"no fault named '{name}' (see faults)");
                return true;
            // A path applies to the portal's switches alone, so the host's are not tried. A path
            // containing a space makes a fifth word and does not match.
            case ["fault", var name, var state, var path] when state is "on" or "off":
                output.WriteLine(host.Portal.Faults.Set(name, state == "on", path) ? $"{name} {state} {path}" : $"no portal fault named '{name}' (see faults)");
                return true;
            default:
                output.WriteLine($"unknown command '{line}'");
                return true;
        }
    }

    /// <summary>Every portal fault with the paths it is on for ("*" for all).</summary>
    private static void ListPortalFaults(DevServerHost host, TextWriter output)
    {
        // One fault can occur several times in this list, once per scope, so its entries are
        // gathered under it. Going through the enum instead of the list also shows the faults that
        // are off. Scopes "/a" and "/b*" give a line ending in "[/a, /b*]".
        var on = host.Portal.Faults.List();
        foreach (var fault in Enum.GetValues<PortalFault>())
        {
            string[] scopes = on.Where(f => f.Fault == fault).Select(f => f.Scope).ToArray();
            output.WriteLine($"{(scopes.Length > 0 ? "on " : "off")} {PortalFaults.NameOf(fault),-26} {PortalFaults.DescriptionOf(fault)}{(scopes.Length > 0 ? " [" + string.Join(", ", scopes) + "]" : "")}");
        }
    }

    /// <summary>
    /// Reads the arguments left to right into locals and builds the options once at the end, so a
    /// repeated option takes its last value. On false, options holds plain defaults and error says
    /// what was refused.
    /// </summary>
    private static bool TryParse(string[] args, out DevServerOptions options, out bool verbose, out string? error)
    {
        int gamePort = 0;
        int chatPort = 0;
        int maxConnections = DevServerOptions.DEFAULT_MAX_CONNECTIONS;
        string? dataFolder = null;
        string? worldFolder = null;
        int portalPort = 0;
        string? store = null;
        string minimumVersion = string.Empty;
        string updateUrl = string.Empty;
        verbose = false;
        error = null;
        options = new DevServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // These when clauses step i onto the value while testing it. A refused value
                // therefore reaches default with i on it: "--game-port 70000" reports "bad option
                // '70000'", while a trailing "--game-port" reports its own name, as the length
                // check fails before the step.
                case "--game-port" when i + 1 < args.Length && TryPort(args[++i], out gamePort):
                case "--chat-port" when i + 1 < args.Length && TryPort(args[++i], out chatPort):
                case "--portal-port" when i + 1 < args.Length && TryPort(args[++i], out portalPort):
                case "--max-connections" when i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out maxConnections) && maxConnections > 0:
                    break;
                case "--store" when i + 1 < args.Length:
                    store = args[++i];
                    break;
                case "--min-version" when i + 1 < args.Length:
                    minimumVersion = args[++i];
                    break;
                case "--update-url" when i + 1 < args.Length:
                    // The step happens inside the test, so args[i] below is already the address.
                    if (!IsWebAddress(args[++i]))
                    {
                        error = $"--update-url '{args[i]}' is not an http or https address";
                        return false;
                    }
                    updateUrl = args[i];
                    break;
                // Looks at the value without stepping, so an empty folder name leaves i on the
                // option and the error names "--data".
                case "--data" when i + 1 < args.Length && args[i + 1].Length > 0:
                    dataFolder = args[++i];
                    break;
                case "--world" when i + 1 < args.Length && args[i + 1].Length > 0:
                    worldFolder = args[++i];
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                default:
                    error = $"bad option '{args[i]}'";
                    return false;
            }
        }
        options = new DevServerOptions
        {
            GamePort = gamePort,
            ChatPort = chatPort,
            MaxConnections = maxConnections,
            DataFolder = dataFolder,
            World = new WorldOptions { DataFolder = worldFolder },
            Portal = new PortalOptions { Port = portalPort, StorePath = store, MinimumVersion = minimumVersion, UpdateUrl = updateUrl },
        };
        return true;
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);

    /// <summary>
    /// NumberStyles.None admits digits alone, so "-1", "+80" and " 80" are refused and the result
    /// lies between 0 and 65535.
    /// </summary>
    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;
}
