namespace Engine;

/// <summary>What a skeleton timeline keys, and how many values each key has.</summary>
public enum SkeletonTimelineKind
{
    /// <summary>A bone's rotation, degrees added to its setup rotation (one value).</summary>
    Rotate = 0,
    /// <summary>A bone's position, added to its setup position (x, y).</summary>
    Translate = 1,
    /// <summary>A bone's scale, multiplying its setup scale (x, y).</summary>
    Scale = 2,
    /// <summary>A slot's colour (r, g, b, a).</summary>
    Color = 3,
    /// <summary>A slot's attachment, by name (empty for none); always stepped.</summary>
    Attachment = 4,
}
