namespace Engine;

/// <summary>
/// A part of the default fallback chain: the scripts it covers, the package that installs it here,
/// and the families that can fill it, in order of preference (the Debian package's face, then its
/// counterparts on other systems).
/// </summary>
internal sealed record FaceRole(string Name, string Scripts, string Package, FaceFamily[] Families)
{
    public static readonly FaceRole Primary = new(
        "DejaVu Sans",
        "Latin, Arabic, Hebrew",
        "fonts-dejavu-core",
        new[]
        {
            new FaceFamily("DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"),
            new FaceFamily("arial.ttf", "arialbd.ttf", "ariali.ttf", "arialbi.ttf"),
            new FaceFamily("Arial.ttf", "Arial Bold.ttf", "Arial Italic.ttf", "Arial Bold Italic.ttf"),
            new FaceFamily("Arial Unicode.ttf", null, null, null),
        });

    public static readonly FaceRole Cjk = new(
        "WenQuanYi Micro Hei",
        "Chinese, Japanese, Korean",
        "fonts-wqy-microhei",
        new[]
        {
            new FaceFamily("wqy-microhei.ttc", null, null, null),
            new FaceFamily("msyh.ttc", "msyhbd.ttc", null, null),
            new FaceFamily("simsun.ttc", null, null, null),
            new FaceFamily("STHeiti Medium.ttc", null, null, null),
            new FaceFamily("Arial Unicode.ttf", null, null, null),
        });

    /// <summary>Whether a name given by a caller means this role: its face name, or a file name of its families.</summary>
    public bool IsNamed(string name) =>
        string.Equals(name, Name, StringComparison.OrdinalIgnoreCase) ||
        Families.Any(f => f.Files().Any(file => MatchesFile(file, name)));

    private static bool MatchesFile(string file, string name) =>
        string.Equals(file, name, StringComparison.OrdinalIgnoreCase) ||
        string.Equals(Path.GetFileNameWithoutExtension(file), name, StringComparison.OrdinalIgnoreCase);
}
