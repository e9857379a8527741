namespace Engine;

/// <summary>
/// One character of a laid-out rich text (markup excluded): the character, its index in the text as drawn,
/// whether it shows ink, which mesh holds it and its first vertex there (four per character), and its line.
/// </summary>
public struct RichTextCharacterInfo
{
    public char Character;
    public int Index;
    public bool IsVisible;
    public int MaterialReferenceIndex;
    public int VertexIndex;
    public int LineNumber;
}
