namespace Pack;

/// <summary>A unit made from one file under "assets/": one asset whose path keeps the file's place and takes the output extension.</summary>
public abstract class FileUnit : ContentUnit
{
    public const string AssetsRoot = "assets/";

    protected FileUnit(SourceFile file, string outputExtension)
        : base(BundleRules.For(KeyFor(file)), file.RelativePath)
    {
        File = file;
        Key = KeyFor(file);
        AssetPath = AssetsRoot + file.Stem[AssetsRoot.Length..] + outputExtension;
    }

    public SourceFile File { get; }

    public string Key { get; }

    public string AssetPath { get; }

    public override IEnumerable<AssetPlan> Plan()
    {
        yield return new AssetPlan(Bundle, AssetPath, Key);
    }

    public static string KeyFor(SourceFile file) => KeyOf(file.Stem[AssetsRoot.Length..]);
}
