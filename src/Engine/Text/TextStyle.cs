namespace Engine;

/// <summary>The style a run of characters is drawn in; a size of 0 is the text's own (or best-fit) size.</summary>
internal readonly record struct TextStyle(FontStyle FontStyle, Color32 Color, int Size);
