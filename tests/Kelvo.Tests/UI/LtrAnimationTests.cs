/*
 * Checks that animations take the clip matching the interface's direction, and that UI clips are
 * found by name. Tests call Start to build the package and open a scope, set the direction, and
 * only then let Arrow activate an object whose component chooses between two clips made by Slide.
 * The two clips move to opposite sides, so the final position shows which one ran.
 */
using Engine;
using Kelvo.Tests.Load;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.UI;

/// <summary>The clips that follow the interface's direction, and the UI clips loaded by name.</summary>
[Collection(EngineCollection.Name)]
public sealed class LtrAnimationTests : IDisposable
{
    private readonly TestPackage m_Package = new();
    private LoadScope? m_Scope;

    public void Dispose()
    {
        m_Scope?.Dispose();
        m_Package.Dispose();
        // The direction is static state, so it is put back for the tests that follow.
        AppConfig.SetRtl(false);
    }

    private LoadScope Start()
    {
        m_Package.Build();
        return m_Scope = new LoadScope(m_Package);
    }

    /// <summary>
    /// Moves local x from 0 to the given value in half a second, and clamping then holds it there,
    /// so a test may look at any later time.
    /// </summary>
    private static AnimationClip Slide(string name, float x)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.ClampForever };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 0.5f, x));
        return clip;
    }

    /// <summary>An inactive object with an animation (not playing by itself) and the component under test, activated.</summary>
    private static SceneObject Arrow(Action<SceneObject> configure)
    {
        var obj = new SceneObject("Arrow");
        // The object stays inactive until configure has assigned the clips, because the component
        // picks one when it is activated. Automatic play is off, so any playing is the component's
        // doing.
        obj.SetActive(false);
        obj.AddComponent<Engine.Animation>().PlayAutomatically = false;
        configure(obj);
        obj.SetActive(true);
        return obj;
    }

    [Theory]
    [InlineData(false, "Normal", 20f)]
    [InlineData(true, "Arab", -20f)]
    public void The_clip_of_the_direction_becomes_the_default_and_plays_each_time_it_is_enabled(bool rtl, string state, float x)
    {
        var scope = Start();
        var canvas = SceneObject.CreateUI("MainCanvas");
        canvas.AddComponent<Canvas>();
        new AppConfig { MainUI = canvas }.Init();
        AppConfig.SetRtl(rtl);
        var arrow = Arrow(obj =>
        {
            var ltr = obj.AddComponent<LtrAnimation>();
            ltr.m_NormalClip = Slide("ltr", 20f);
            ltr.m_ArabClip = Slide("rtl", -20f);
        });
        var animation = arrow.GetComponent<Engine.Animation>()!;
        // One second is past the end of the half-second clip, so x rests at its final 20 or -20.
        scope.Run(1f);

        // The states are called "Normal" and "Arab", whatever the clips' own names are.
        Assert.True(animation.IsPlayingState(state));
        Assert.Equal(animation.GetClip(state), animation.Clip);
        Assert.Equal(x, arrow.Transform.LocalPosition.X, 3);

        // Stopping first proves that enabling the object again starts the clip, rather than an
        // earlier play still running.
        animation.Stop();
        arrow.SetActive(false);
        arrow.SetActive(true);
        Assert.True(animation.IsPlayingState(state));
    }

    [Fact]
    public void KInternational_gives_the_animation_the_clip_of_the_direction()
    {
        Start();
        // Here the direction comes from a registered callback instead of AppConfig, and it must be
        // in place before Arrow activates the object.
        KelvoUI.RegisterIsRtlAction(() => true);
        var arrow = Arrow(obj =>
        {
            var swap = obj.AddComponent<KInternational>();
            swap.IsAnimation = true;
            swap.m_Clip1 = Slide("ltr", 20f);
            swap.m_Clip2 = Slide("rtl", -20f);
        });

        Assert.Equal("rtl", arrow.GetComponent<Engine.Animation>()!.Clip!.Name);
    }

    [Fact]
    public void UI_clips_load_by_name_as_clips_and_other_assets_are_not_taken_for_them()
    {
        // The second entry sits under the clip path but holds a controller, so looking it up must
        // give null, just like a name that isn't there.
        m_Package.Data("art_effect_ui_animation_slide.abpack", LoadHelper.UI_ANIMATION_CLIPS + "slide", Slide("slide", 5f))
                 .Data("art_effect_ui_animation_fake.abpack", LoadHelper.UI_ANIMATION_CLIPS + "fake", new AnimatorController());
        Start();

        var clip = LoadHelper.LoadUIAnimationClip("slide");

        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Null(LoadHelper.LoadUIAnimationClip("fake"));
        Assert.Null(LoadHelper.LoadUIAnimationClip("missing"));
    }
}
