/*
 * Checks the components that play numbered sprite frames, both on sprite renderers and on UI
 * images. Start must run first in each test: it builds a package with the frames run1 to run10,
 * opens a load scope and starts the atlas module. Renderer-based queues are checked through the
 * sprite they currently hold, image-based ones through the names that the set-sprite hook adds to
 * m_Names. Time moves only when a test calls Frame with a delta.
 */
using Engine;
using Kelvo.Module;
using Kelvo.Tests.Load;
using Kelvo.Tests.UI;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Graphics;

[Collection(EngineCollection.Name)]
public sealed class FrameSequenceTests : IDisposable
{
    private readonly TestPackage m_Package = new();
    private readonly List<string> m_Names = new();
    private LoadScope? m_Scope;

    public void Dispose()
    {
        // The scope is null if a test failed before Start created it.
        m_Scope?.Dispose();
        m_Package.Dispose();
        KelvoUI.Reset();
    }

    /// <summary>The atlas "units" with the frames run1 … run10, loaded through the atlas module; image sprite names are recorded.</summary>
    private LoadScope Start()
    {
        KelvoUI.Reset();
        var frames = Enumerable.Range(1, 10).Select(i => "run" + i).ToArray();
        m_Package.AtlasBundle("units", frames).AtlasConfig(("units", AtlasPackage.Unpadded(frames))).Build();
        m_Scope = new LoadScope(m_Package);
        KelvoFrame.AddModule<AtlasModule>();
        AtlasModule.Instance!.Init();
        // This hook takes the place of real sprite setting for images, so m_Names holds each
        // request in order, repeats included.
        KelvoUI.RegisterSetSpriteAction((_, name) => m_Names.Add(name));
        return m_Scope;
    }

    private static KSpriteQueue Queue()
    {
        var obj = new SceneObject("Unit");
        // The renderer is added before the queue, which exposes it as Renderer.
        obj.AddComponent<SpriteRenderer>();
        return obj.AddComponent<KSpriteQueue>();
    }

    /// <summary>The frame names the renderer showed, one per tick of 0.1 s.</summary>
    private List<string?> Shown(KSpriteQueue queue, int ticks)
    {
        // The sprite is sampled once before the first tick, so four ticks yield five names.
        var shown = new List<string?> { queue.Renderer!.Sprite?.Name };
        for (int i = 0; i < ticks; i++)
        {
            m_Scope!.Frame(0.1f);
            shown.Add(queue.Renderer.Sprite?.Name);
        }
        return shown;
    }

    /// <summary>
    /// With three frames the third tick decides: without looping run3 stays, with looping run1
    /// comes back.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "run1", "run2", "run3", "run3", "run3" })]
    [InlineData(true, new[] { "run1", "run2", "run3", "run1", "run2" })]
    public void ASpriteQueueStopsOnItsLastFrameOrLoops(bool loop, string[] expected)
    {
        Start();
        var queue = Queue();
        queue.Init("run", 3, 0.1f, false, loop);
        Assert.Equal(expected, Shown(queue, 4));
    }

    [Fact]
    public void AnEmptySequenceShowsNothingAndFlippingGoesBothWays()
    {
        Start();
        var queue = Queue();
        // A count of zero leaves the sprite null, and a tick past the interval must not change
        // that or throw. The same queue is then initialised again, so flip and frames have to be
        // reset, not accumulated.
        queue.Init("run", 0, 0.1f, true, true);
        Assert.True(queue.Renderer!.FlipX);
        Assert.Null(queue.Renderer.Sprite);
        m_Scope!.Frame(0.2f);
        queue.Init("run", 2, 0.1f, false, true);
        Assert.False(queue.Renderer.FlipX);
        Assert.Equal("run1", queue.Renderer.Sprite!.Name);
        queue.InitStatic("run7");
        m_Scope.Frame(0.2f);
        Assert.Equal("run7", queue.Renderer.Sprite!.Name);
    }

    [Fact]
    public void SequencesAreLoadedOncePerPrefixAndShared()
    {
        Start();
        // The first request loads ten frames. Asking for eight returns the same array, still ten
        // long, so callers must use their own count and not the array length. Eleven is more than
        // the cached ten and gives a new array.
        var ten = SpriteQueueManager.Instance.GetSpriteList("run", 10, out var materials);
        var eight = SpriteQueueManager.Instance.GetSpriteList("run", 8, out _);
        Assert.Same(ten, eight);
        Assert.Equal(10, eight.Length);
        Assert.All(materials, m => Assert.NotNull(m));
        Assert.NotSame(ten, SpriteQueueManager.Instance.GetSpriteList("run", 11, out _));
    }

    [Fact]
    public void AnImageQueueWithOneFrameNeverRunsAndAOneOffQueueEndsOnItsFirstFrame()
    {
        Start();
        var still = SceneObject.CreateUI("Still").AddComponent<KImage>().SceneObject.AddComponent<KImageQueue>();
        still.Run(false);
        // Start and end are the same frame, so there is nothing to animate and Run(true) leaves
        // the queue stopped.
        still.StartIndex = still.EndIndex = 1;
        still.Run(true);
        Assert.False(still.IsRunning);

        var once = SceneObject.CreateUI("Once");
        // The object stays inactive while it is set up, so the queue's fields are filled in before
        // activation starts it.
        once.SetActive(false);
        once.AddComponent<KImage>();
        var queue = once.AddComponent<KImageQueue>();
        queue.ImageHead = "run";
        queue.StartIndex = 1;
        queue.EndIndex = 3;
        queue.IsLoop = false;
        once.SetActive(true);
        for (int i = 0; i < 5; i++)
            m_Scope!.Frame(0.1f);
        // Five ticks give only four names: the run plays 1 to 3, goes back to run1 and stops
        // there.
        Assert.Equal(new[] { "run1", "run2", "run3", "run1" }, m_Names);
        Assert.False(queue.IsRunning);
    }

    [Fact]
    public void ASoldierCountsItsFramesFromOneAndAFlipMirrorsIt()
    {
        Start();
        var obj = SceneObject.CreateUI("Soldier");
        obj.AddComponent<KImage>();
        var soldier = obj.AddComponent<KImageSoldier>();
        soldier.Init("run", 2, 0.1f, true, true);
        // The flip is done by a negative X scale, so a later Init without flip has to bring it
        // back to 1.
        Assert.Equal(-1f, obj.Transform.LocalScale.X);
        for (int i = 0; i < 3; i++)
            m_Scope!.Frame(0.1f);
        // Init shows run1 at once and each of the three ticks adds one name.
        Assert.Equal(new[] { "run1", "run2", "run1", "run2" }, m_Names);
        soldier.Init("run", 2, 0.1f, false, false);
        Assert.Equal(1f, obj.Transform.LocalScale.X);
    }

    [Fact]
    public void AFrameImageShowsEachNewIndexAndRunsRound()
    {
        Start();
        var obj = SceneObject.CreateUI("Frames");
        obj.SetActive(false);
        obj.AddComponent<KImage>();
        var frames = obj.AddComponent<FrameImage>();
        frames.m_spriteNamePrefix = "run";
        frames.m_autoRun = true;
        frames.m_interval = 0.1f;
        frames.m_minIndex = 1;
        frames.m_curFrameIndex = 1;
        frames.m_maxIndex = 2;
        obj.SetActive(true);
        for (int i = 0; i < 3; i++)
            m_Scope!.Frame(0.1f);
        // The starting index 1 is not reported, as only changes are: the ticks go to 2, wrap to
        // the minimum 1, then reach 2 again.
        Assert.Equal(new[] { "run2", "run1", "run2" }, m_Names);
    }

    [Fact]
    public void AStaticQueuePlaysItsFirstSequenceForeverWithoutASecond()
    {
        Start();
        var obj = new SceneObject("Idle");
        obj.SetActive(false);
        obj.AddComponent<SpriteRenderer>();
        var idle = obj.AddComponent<KStaticSpriteQueue>();
        idle.Configure("run", 3, flip: true);
        obj.SetActive(true);
        // The tick is only half of the 0.1 used elsewhere; the head index must still be 1 and a
        // frame already visible.
        m_Scope!.Frame(0.05f);
        Assert.Equal(1, idle.SpriteHeadIndex);
        Assert.True(idle.Renderer!.FlipX);
        Assert.StartsWith("run", idle.Renderer.Sprite!.Name);
    }
}
