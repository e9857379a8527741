using Engine;

namespace Kelvo.UI;

/// <summary>What a control may do with a label it holds only as this: set its text and colour.</summary>
public interface TextInterface
{
    void SetText(string value);

    void SetColor(Color c);

    void SetColor(float r, float g, float b, float a);
}
