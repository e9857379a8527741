/*
 * Parses the arguments, runs the packer once and turns its report into console text and an exit
 * code. Options are collected first and checked together after the loop, so their order does not
 * matter. Errors go to the error writer; warnings and the closing summary go to the output writer.
 */
namespace Pack;

/// <summary>The command line: Kelvo.Pack --source DIR [--package DIR] [--store DIR] [--script NAME=FILE]... [--strict] [--quiet].</summary>
public static class PackCommand
{
    public const string Usage = """
        usage: Kelvo.Pack --source DIR [--package DIR] [--store DIR] [--script NAME=FILE]... [--strict] [--quiet]
          --source DIR        the game's source tree (game/)
          --package DIR       write the installed package here (replaced whole)
          --store DIR         write the update store (the version with update/ laid over) here
          --script NAME=FILE  ship a file built elsewhere as the script NAME in both versions
          --strict        treat warnings as errors
          --quiet         print errors and a count of warnings only (for builds)
        """;

    /// <summary>
    /// Returns 0 on success or after "--help", 1 when the report is not Ok and 2 when the command
    /// line is wrong.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? source = null, package = null, store = null;
        bool strict = false, quiet = false;
        var extraScripts = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard requires a following argument, so a trailing "--source" drops to the
                // default case as unexpected. The increment consumes the value, and a repeated
                // option overrides the earlier one.
                case "--source" when i + 1 < args.Length:
                    source = args[++i];
                    break;
                case "--package" when i + 1 < args.Length:
                    package = args[++i];
                    break;
                case "--store" when i + 1 < args.Length:
                    store = args[++i];
                    break;
                case "--script" when i + 1 < args.Length:
                    // Splits at the first equals sign only, so the file part may contain more:
                    // "a=b=c" gives the name "a" and the file "b=c".
                    string[] pair = args[++i].Split('=', 2);
                    if (pair.Length != 2 || pair[0].Length == 0 || pair[1].Length == 0)
                    {
                        errors.WriteLine($"error: --script needs NAME=FILE, not '{args[i]}'");
                        return 2;
                    }
                    // A name given twice keeps the later file; names differ by case.
                    extraScripts[pair[0]] = pair[1];
                    break;
                case "--strict":
                    strict = true;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--help":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    errors.WriteLine($"error: unexpected argument '{args[i]}'");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        // One output is enough, and both may be written in the same run.
        if (source == null || (package == null && store == null))
        {
            errors.WriteLine("error: give --source and at least one of --package and --store");
            errors.WriteLine(Usage);
            return 2;
        }
        var report = Packer.Run(new PackOptions { Source = source, PackageOutput = package, StoreOutput = store, ExtraScripts = extraScripts, Strict = strict });
        // Quiet shortens the warnings to a count; errors below are still listed in full, and so is
        // the summary on success.
        if (quiet && report.Warnings.Count > 0)
            output.WriteLine($"packer: {report.Warnings.Count} warnings; run Kelvo.Pack without --quiet to list them");
        else
        {
            foreach (var warning in report.Warnings)
                output.WriteLine("warning: " + warning);
        }
        foreach (var error in report.Errors)
            errors.WriteLine("error: " + error);
        // Tested after the messages are printed, so a failed run still shows its warnings and
        // errors but no summary.
        if (!report.Ok)
            return 1;
        output.WriteLine($"packed {source}" + (package != null ? $" -> {package}" : string.Empty) + (store != null ? $", store -> {store}" : string.Empty));
        return 0;
    }
}
