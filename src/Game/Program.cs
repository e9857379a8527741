/*
 * Parses the arguments, then exits with a usage error, prints help or runs the game host.
 */
using System.Globalization;
using Game.Host;

// Makes threads started later format and parse culture-independently too.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

if (!HostOptionsParser.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine("error: " + error);
    return GameHost.ExitUsage;
}
if (options.Help)
{
    Console.WriteLine(HostOptions.Usage);
    return GameHost.ExitOk;
}
return new GameHost(options).Run();
