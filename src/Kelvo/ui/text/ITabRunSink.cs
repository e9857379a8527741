using Engine;

namespace Kelvo.UI;

/// <summary>What the tag-mode parser finds, in order: styled runs (slices of the text, possibly empty) and line breaks.</summary>
public interface ITabRunSink
{
    void Run(ReadOnlySpan<char> text, bool italic, bool bold, Color color);

    void NewLine(Color color);
}
