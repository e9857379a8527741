/*
 * Checks that KInternational gives the KImage beside it the sprite name that fits the reading
 * direction when its object wakes. The registered sprite action only records names, so the order
 * of m_Named shows what each call of Wake chose.
 */
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class KInternationalTests : IDisposable
{
    private readonly UIFixture m_UI = new();
    private readonly List<string> m_Named = new();

    public KInternationalTests() => KelvoUI.RegisterSetSpriteAction((_, name) => m_Named.Add(name));

    public void Dispose() => m_UI.Dispose();

    private void Wake()
    {
        var obj = SceneObject.CreateUI("flag", m_UI.CanvasObject.Transform);
        // The object stays inactive while the fields are filled, since waking runs on activation
        // and would otherwise see them unset.
        obj.SetActive(false);
        obj.AddComponent<KImage>();
        var swap = obj.AddComponent<KInternational>();
        swap.IsImage = true;
        swap.m_SpriteName1 = "arrow_right";
        swap.m_SpriteName2 = "arrow_left";
        obj.SetActive(true);
    }

    [Fact]
    public void TheImageTakesTheSpriteOfTheDirection()
    {
        KelvoUI.RegisterIsRtlAction(() => true);
        Wake();
        // The direction is asked for at wake time, so the second object follows the new answer.
        KelvoUI.RegisterIsRtlAction(() => false);
        Wake();
        Assert.Equal(new[] { "arrow_left", "arrow_right" }, m_Named);
    }

    [Fact]
    public void WithoutARegisteredQueryTheInterfaceIsLeftToRight()
    {
        Wake();
        Assert.Equal(new[] { "arrow_right" }, m_Named);
    }
}
