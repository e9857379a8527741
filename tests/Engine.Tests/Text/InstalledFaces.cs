namespace Engine.Tests.Text;

/// <summary>The Debian faces the tests need (CI installs them); a clear failure naming the package when one is missing.</summary>
internal static class InstalledFaces
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string MicroHei = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static readonly Lazy<TrueTypeFace> s_DejaVu = new(() => Load(DejaVuSans, "fonts-dejavu-core"));
    private static readonly Lazy<TrueTypeFace> s_MicroHei = new(() => Load(MicroHei, "fonts-wqy-microhei"));

    public static TrueTypeFace Latin => s_DejaVu.Value;
    public static TrueTypeFace Cjk => s_MicroHei.Value;

    public static byte[] Bytes(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing; install the Debian package that holds it.");
        return File.ReadAllBytes(path);
    }

    /// <summary>A font over the two faces, as the locator builds it on a Debian machine.</summary>
    public static Font Chain(int maxAtlasSize = Font.DefaultMaxAtlasSize) =>
        new("installed", new[] { new Typeface(Latin), new Typeface(Cjk) }, maxAtlasSize: maxAtlasSize);

    private static TrueTypeFace Load(string path, string package)
    {
        Assert.True(File.Exists(path), $"{path} is missing; install the package {package}.");
        var face = TrueTypeFace.LoadFile(path, 0, out string error);
        Assert.True(face != null, error);
        return face!;
    }
}
