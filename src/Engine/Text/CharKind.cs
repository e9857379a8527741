namespace Engine;

/// <summary>How the layout treats one UTF-16 unit.</summary>
internal enum CharKind : byte
{
    /// <summary>Drawn from a face (or as the missing glyph).</summary>
    Glyph,

    /// <summary>Whitespace a line may break after; drawn as a zero-height quad with its advance.</summary>
    Space,

    /// <summary>Whitespace that holds its neighbours together; drawn like a space.</summary>
    NoBreakSpace,

    /// <summary>'\n': ends the line.</summary>
    NewLine,

    /// <summary>Takes no room and draws nothing: markup, controls, the second half of a surrogate pair.</summary>
    Invisible,

    /// <summary>A zero-width space: draws nothing, and a line may break after it.</summary>
    BreakOpportunity,
}
