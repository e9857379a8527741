/*
 * Runs the pack command under the invariant culture and returns its exit code.
 */
using System.Globalization;
using Pack;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
return PackCommand.Run(args, Console.Out, Console.Error);
