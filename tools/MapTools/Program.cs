/*
 * Sets the invariant culture before the command runs, then returns its status.
 */
using System.Globalization;
using MapTools;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
return MapToolCommand.Run(args, Console.Out, Console.Error);
