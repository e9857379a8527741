using Engine;
using Kelvo;

namespace ViewScene;

/// <summary>One screen to show: the language, what to open, and what the finished frame must show.</summary>
public sealed record Scenario(string Name, string Language, Action Open, Func<PixelBuffer, IEnumerable<Check>> Checks, int Frames = 40)
{
    /// <summary>Opens the screen, lets it settle and answers the last frame as drawn.</summary>
    public PixelBuffer Show(EngineLoop loop)
    {
        Stage.SetLanguage(Language);
        Open();
        PixelBuffer? frame = null;
        void Read() => frame ??= loop.Graphics.ReadScreen();
        for (int i = 0; i < Frames; i++)
        {
            if (i == Frames - 1)
                loop.EndOfFrame += Read;
            loop.Step(1f / 60f);
            KelvoFrame.Update();
        }
        loop.EndOfFrame -= Read;
        return frame ?? throw new InvalidOperationException(Name + ": no frame was read back");
    }
}
