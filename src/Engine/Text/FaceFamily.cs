namespace Engine;

/// <summary>The file names of one family's styles; a style without a file is synthesised.</summary>
internal sealed record FaceFamily(string Regular, string? Bold, string? Italic, string? BoldItalic)
{
    public IEnumerable<string> Files()
    {
        yield return Regular;
        foreach (var file in new[] { Bold, Italic, BoldItalic })
        {
            if (file != null)
                yield return file;
        }
    }
}
