namespace Engine;

/// <summary>A link of a rich text: its id (from &lt;link="id"&gt;), its text, and the characters it covers.</summary>
public readonly record struct RichTextLinkInfo(string Id, string Text, int FirstCharacterIndex, int CharacterCount);
