namespace Kelvo.UI;

/// <summary>An emoji placeholder of a text: its index in the text and the emoji's key text.</summary>
public sealed class EmojiTuple
{
    public int pos;
    public string emoji;

    public EmojiTuple(int pos, string emoji)
    {
        this.pos = pos;
        this.emoji = emoji;
    }

    public void SetPos(int p) => pos = p;
}
