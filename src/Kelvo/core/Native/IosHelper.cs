namespace Kelvo.Native;

/// <summary>The iOS form of the package copy, answering a JSON text with "result" and "code".</summary>
public static class IosHelper
{
    public static string CopyFile(string fileName, string outputPath) =>
        AndroidHelper.CopyFile(fileName, outputPath) ? "{\"result\":1, \"code\":0}" : "{\"result\":0, \"code\":1}";
}
