/*
 * Plays visual effects on a shared stage and judges them by the pixels of captured frames and by
 * the live state of their components. The caller walks through All and enumerates the checks of
 * each scene, then clears the stage. The scenes are iterators, so the stage advances only while
 * their checks are being read, and the order of statements is the order of time. A check on a
 * captured frame can come later, but one on a component must come before more frames run.
 */
using System.Numerics;
using Engine;
using Kelvo;
using Kelvo.Map;
using Kelvo.Module;
using Kelvo.UI;

namespace EffectScene;

/// <summary>
/// The scenes: each puts one effect on the stage, plays it for a while, writes its frames and checks them
/// by pixels and by the components' state. Points are window pixels from the top-left.
/// </summary>
public static class Scenes
{
    public static IEnumerable<(string Name, Func<Stage, string, IEnumerable<Check>> Run)> All => new (string, Func<Stage, string, IEnumerable<Check>>)[]
    {
        ("hero", Hero),
        ("fireworks", Fireworks),
        ("spotlight", Spotlight),
        ("building", Building),
        ("particles", Particles),
        ("tap", Tap),
    };

    /// <summary>
    /// The colour tests are loose bands on 0 to 255 channels, so shading and blending do not fail
    /// them: (200, 60, 60) counts as red, (200, 120, 60) does not.
    /// </summary>
    private static bool Red(Color32 c) => c.R > 150 && c.G < 110 && c.B < 110;
    private static bool Skin(Color32 c) => c.R > 200 && c.G > 150 && c.B > 100 && c.B < 200;
    private static bool Dark(Color32 c) => c.R < 70 && c.G < 70 && c.B < 80;
    /// <summary>
    /// The limit on blue keeps white out: (255, 255, 255) fails, (255, 200, 80) passes.
    /// </summary>
    private static bool Fiery(Color32 c) => c.R > 200 && c.G > 100 && c.B < 170;
    /// <summary>
    /// The limit is on the sum over three channels: a colour 9 off in each gives 27 and passes, 10
    /// off gives 30 and fails.
    /// </summary>
    private static bool NearBackground(Color32 c) => Distance(c, (Color32)Stage.Background) < 30;
    private static int Brightest(Color32 c) => Math.Max((int)c.R, Math.Max((int)c.G, (int)c.B));
    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>The hero idles, waves, looks toward a finger held at the right edge and speaks.</summary>
    private static IEnumerable<Check> Hero(Stage stage, string output)
    {
        var hero = stage.Place("art/effect/ui/skeleton/HeroGuide", new Vector2(-150, -470));
        var control = hero.GetComponent<SkeletonControl>()!;
        var graphic = hero.GetComponent<SkeletonGraphic>()!;
        stage.Seconds(0.5f);
        // The helper below maps a point in a bone's own space through its pose at the time of the
        // call, so the same arguments give another pixel once frames have run.
        var skeleton = graphic.Skeleton!;
        (int X, int Y) At(string bone, float x, float y) => stage.Window(hero.Transform, skeleton.FindBone(bone)!.LocalToWorld(x, y));

        var idle = stage.Shot(output, "hero_idle");
        yield return Check.Fact("idle plays on track 0", graphic.AnimationState!.GetCurrent(0)?.Animation.Name == "daiji", graphic.AnimationState.GetCurrent(0)?.ToString() ?? "nothing");
        yield return Check.Pixel("the body is drawn", idle, At("body", 0, 46), "the red tunic", Red);
        yield return Check.Pixel("the face is drawn", idle, At("gaze_y", 0, 22), "skin", Skin);

        control.PlayAction(1);
        // Stops in the middle of the wave, so that the pose and the shot taken next show the
        // raised arm.
        stage.Seconds(0.35f);
        var hand = At("arm_r", 0, -50);
        var shoulder = At("arm_r", 0, 0);
        var action = stage.Shot(output, "hero_action");
        // Window y grows downward, so a higher hand has the smaller y; it must be more than 20
        // pixels above the shoulder.
        yield return Check.Fact("the wave raises the hand above the shoulder", hand.Y < shoulder.Y - 20, $"hand at {hand}, shoulder at {shoulder}");
        yield return Check.Pixel("the raised hand is drawn", action, hand, "skin", Skin);
        // Looks up the raised hand's pixel in the earlier idle frame. Without this, something
        // skin-coloured that stood there all along would pass the check before it.
        yield return Check.Pixel("nothing was there while idling", idle, hand, "the background", NearBackground);
        stage.Seconds(1.2f);
        yield return Check.Fact("idle comes back after the action", graphic.AnimationState.GetCurrent(0)?.Animation.Name == "daiji", graphic.AnimationState.GetCurrent(0)?.ToString() ?? "nothing");

        var eyes = At("gaze_y", 0, 0);
        // Counts dark pixels in a 21 by 21 square centred 12 pixels to one side of the eyes. The
        // two squares cover offsets -22 to -2 and 2 to 22, so no pixel is counted on both sides.
        int DarkOnSide(PixelBuffer frame, int side) => Check.CountIn(frame, (eyes.X + side * 12, eyes.Y), 10, Dark);
        var before = stage.Shot(output, "hero_ahead");
        // The finger is at the height of the eyes, so the look is sideways only, and it stays down
        // until Release, while the weights have a second to grow.
        stage.Press(new Vector2(Stage.WIDTH - 4, eyes.Y));
        stage.Seconds(1f);
        var look = stage.Shot(output, "hero_look");
        var weights = control.LookWeights;
        yield return Check.Fact("looking right weighs the right pose fully", weights.Right > 0.9f && weights.Left == 0f, $"weights {weights}");
        yield return Check.Fact("the pupils moved right", skeleton.FindBone("pupil_x")!.X > 4f, $"pupil_x at {skeleton.FindBone("pupil_x")!.X}");
        // Right minus left is compared between two frames, not with a fixed number, so dark parts
        // of the face that do not move cancel out.
        int rightBefore = DarkOnSide(before, 1) - DarkOnSide(before, -1);
        int rightAfter = DarkOnSide(look, 1) - DarkOnSide(look, -1);
        yield return Check.Fact("the pupil pixels shifted right", rightAfter > rightBefore, $"dark right minus left around the eyes: {rightBefore} ahead, {rightAfter} looking");
        stage.Release();

        control.StartSpeak();
        var mouths = new HashSet<string>();
        // Steps one frame at a time to catch short mouth shapes. Both shapes must turn up within
        // 30 frames, and an empty slot adds "none", which fails the comparison.
        for (int i = 0; i < 30; i++)
        {
            stage.Frames(1);
            mouths.Add(skeleton.FindSlot("mouth")!.Attachment?.Name ?? "none");
        }
        stage.Shot(output, "hero_speak");
        yield return Check.Fact("speaking opens and closes the mouth", mouths.SetEquals(new[] { "open", "closed" }), string.Join(", ", mouths));
        control.StopSpeak();
        stage.Frames(2);
        yield return Check.Fact("a stopped mouth stays closed", skeleton.FindSlot("mouth")!.Attachment?.Name == "closed", skeleton.FindSlot("mouth")!.Attachment?.Name ?? "none");
    }

    /// <summary>Three spawn points fire pooled bursts; stopped, the show ends by itself.</summary>
    private static IEnumerable<Check> Fireworks(Stage stage, string output)
    {
        var show = stage.Place("art/effect/ui/fireworks/Fireworks", Vector2.Zero);
        var fireworks = show.GetComponent<Fireworks>()!;
        // Shoot when a burst is at its fullest (swollen, not yet fading), wherever the random timing put it.
        (int X, int Y)? Fullest()
        {
            foreach (var node in fireworks.m_nodeLst)
            {
                foreach (var spawn in node.m_tr!.Children.Where(c => c.SceneObject.ActiveSelf))
                {
                    // The clip time must lie in a span of 0.15 s, about nine frames, so a search
                    // that looks after each frame cannot step over it.
                    if (spawn.SceneObject.GetComponent<Engine.Animation>()?.CurrentState is { Enabled: true, Time: > 0.25f and < 0.4f })
                        return stage.Window(node.m_tr.Position);
                }
            }
            return null;
        }
        (int X, int Y)? point = null;
        // Tries 180 frames, 3 s at 60 a second, and stops at the first burst that qualifies, so
        // the shot below shows it in that state.
        for (int i = 0; i < 180 && point == null; i++)
        {
            stage.Frames(1);
            point = Fullest();
        }
        yield return Check.Fact("a burst reached its fullest", point != null, "within 3 s");
        // The checks below need a point to look at; the failed check just above already reports
        // the miss.
        if (point == null)
            yield break;
        var first = stage.Shot(output, "fireworks_a");
        // A burst caught between 0.25 and 0.4 s is now at 0.75 to 0.9 s, at or past the end of its
        // 0.8 s life, so its pixels must have changed clearly.
        stage.Seconds(0.5f);
        var second = stage.Shot(output, "fireworks_b");
        yield return Check.Count("the burst is drawn at its spawn point", first, point.Value, 45, 400, "fiery", Fiery);
        int changed = Check.Changed(first, second, point.Value, 45);
        yield return Check.Fact("the burst changes as it plays", changed > 300, $"{changed} pixels changed around {point}");
        // A burst lives 0.8 s and a point fires at least 0.7 s apart: never more than two per point at once.
        yield return Check.Fact("instances are pooled", fireworks.CreatedCount(0) is >= 1 and <= 6, $"{fireworks.CreatedCount(0)} made for 3 spawn points");
        fireworks.Stop(false);
        // Longer than the 0.8 s life of a burst, so those still in the air when the show was
        // stopped can finish first.
        stage.Seconds(1.5f);
        yield return Check.Fact("stopped, the show turns itself off", !show.ActiveSelf, $"active {show.ActiveSelf}");
    }

    /// <summary>A spotlight opens over the whole screen and closes onto a button.</summary>
    private static IEnumerable<Check> Spotlight(Stage stage, string output)
    {
        var button = SceneObject.CreateUI("Button", stage.Canvas.Transform);
        button.RectTransform!.SizeDelta = new Vector2(240, 90);
        button.RectTransform.AnchoredPosition = new Vector2(0, 150);
        button.AddComponent<Image>().Sprite = LoadModule.Instance!.LoadAsset<Sprite>("data/ui/atlas_tp/common/btn_blue");
        var mask = stage.Place("art/effect/ui/mask/CircleOut", Vector2.Zero);
        var circle = mask.GetComponent<CircleOut>()!;
        // The target has to be set before the first frame, as the circle takes its place and final
        // radius from it.
        circle.target = button.Transform;
        stage.Frames(1);
        var center = stage.Window(button.Transform.Position);
        var corner = (12, 12);
        var open = stage.Shot(output, "spotlight_open");
        yield return Check.Pixel("at first the corner is not masked", open, corner, "the background", NearBackground);
        stage.Seconds(1.5f);
        var closed = stage.Shot(output, "spotlight_closed");
        // The closed circle rests 10 beyond the button's radius, give or take 1.
        yield return Check.Fact("the circle closed onto the button", MathF.Abs(circle.CurrentRadius - circle.Radius - 10f) < 1f, $"radius {circle.CurrentRadius}, button {circle.Radius}");
        yield return Check.Pixel("then the corner is masked", closed, corner, "darker than the background", c => c.B + 20 < ((Color32)Stage.Background).B);
        yield return Check.Pixel("the button shows through", closed, center, "the blue button", c => c.B > 150 && c.B > c.R + 40);
        // With the edge at radius + 10, a point at radius + 30 is 20 outside it, clear of the edge
        // itself.
        var outside = stage.Window(button.Transform, new Vector2(0, circle.Radius + 30));
        yield return Check.Pixel("just outside the circle is masked", closed, outside, "dark", c => c.B + 20 < ((Color32)Stage.Background).B);
    }

    /// <summary>A building's sprites pulse to half brightness in 50 frames.</summary>
    private static IEnumerable<Check> Building(Stage stage, string output)
    {
        var building = new SceneObject("TownHall");
        building.Transform.Position = new Vector3(-1.2f, 1.5f, 10f);
        building.Transform.LocalScale = new Vector3(2f);
        building.AddComponent<SpriteRenderer>().Sprite = LoadModule.Instance!.LoadAsset<Sprite>("data/ui/atlas_tp/lobby/bld_town_hall");
        var pulse = building.AddComponent<BuildingShadowAni>();
        pulse.SetState(true);
        var wall = stage.Window(building.Transform.Position);
        var bright = stage.Shot(output, "building_bright");
        // The two shots make up the rest of the 50 frames that the check below speaks of; its
        // exact 0.5 depends on this count.
        stage.Frames(48);
        var dim = stage.Shot(output, "building_dim");
        // The building stands in the world, not under the canvas or placed by the stage, so the
        // scene removes it. The checks need only the two captured frames and the brightness value.
        EngineObject.Destroy(building);
        var b = Check.At(bright, wall.X, wall.Y);
        var d = Check.At(dim, wall.X, wall.Y);
        // Compares the strongest channel of the same pixel, for example 200 then 100 gives 0.5.
        // The lower bound of 1 avoids dividing by zero if nothing was drawn.
        float ratio = Brightest(d) / (float)Math.Max(1, Brightest(b));
        yield return Check.Fact("the wall is drawn", b.R > 150, $"{b} at {wall}");
        yield return Check.Fact("after 50 frames it is at half brightness", pulse.Brightness == 0.5f && ratio is > 0.42f and < 0.6f, $"brightness {pulse.Brightness}, {b} then {d} (ratio {ratio:0.00})");
    }

    /// <summary>A fountain of sparks and a star that animates itself back and forth.</summary>
    private static IEnumerable<Check> Particles(Stage stage, string output)
    {
        var fountain = stage.Place("art/effect/ui/particle/Fountain", new Vector2(150, -450));
        var glow = stage.Place("art/effect/ui/particle/Glow", new Vector2(-140, -60));
        var star = glow.Transform.Find("Star")!;
        var system = fountain.GetComponent<KParticleSystem>()!;
        stage.Seconds(0.8f);
        var early = stage.Shot(output, "particles_early");
        // Stored now because the star keeps moving; read after the next 0.8 s it would give the
        // low position twice.
        float high = ((RectTransform)star).AnchoredPosition.Y;
        stage.Seconds(0.8f);
        var late = stage.Shot(output, "particles_late");
        float low = ((RectTransform)star).AnchoredPosition.Y;

        var spray = stage.Window(fountain.Transform, new Vector2(0, 90));
        yield return Check.Count("sparks rise above the fountain", late, spray, 60, 60, "spark", c => c.R > 170 && c.G > 90);
        // Limits the sparks made as well as those alive, so a system that made new ones without
        // end in place of reusing dead ones would fail.
        yield return Check.Fact("emission keeps to its cap", system.Particles.Count is > 20 and <= 60 && system.CreatedCount <= 60, $"{system.Particles.Count} live, {system.CreatedCount} made");
        yield return Check.Fact("the star rose, then came back down", high > 70f && low < 12f, $"at {high} after 0.8 s, {low} after 1.6 s");
        var top = stage.Window(glow.Transform, new Vector2(0, 80));
        var bottom = stage.Window(glow.Transform, Vector2.Zero);
        // The star is sought where it should be at each moment: 80 up in the early frame, at the
        // origin in the late one.
        yield return Check.Pixel("the star is drawn high first, faint", early, top, "a faint star", c => Distance(c, (Color32)Stage.Background) > 60 && c.R > c.B);
        yield return Check.Pixel("then low, brighter", late, bottom, "bright gold", c => c.R > 200 && c.G > 150 && c.B < 120);
    }

    /// <summary>Taps show the tap effect where the finger lands; a held finger lets it play on.</summary>
    private static IEnumerable<Check> Tap(Stage stage, string output)
    {
        var area = SceneObject.CreateUI("TapArea", stage.Canvas.Transform);
        // Anchors at opposite corners with no extra size stretch the area over its whole parent,
        // so both taps below land on it.
        area.RectTransform!.AnchorMin = Vector2.Zero;
        area.RectTransform.AnchorMax = Vector2.One;
        area.RectTransform.SizeDelta = Vector2.Zero;
        var controller = area.AddComponent<EffectClickController>();
        // Has to come before the effect's transform and animation are fetched, since this call
        // loads the effect.
        controller.InitEffectObject("art/effect/ui/tap/TapEffect");
        var effect = controller.m_EffectTransform!;
        var animation = effect.SceneObject.GetComponent<Engine.Animation>()!;
        var first = new Vector2(270, 300);

        stage.Press(first);
        stage.Frames(8);
        var tapped = stage.Shot(output, "tap");
        yield return Check.Count("the ring shows where the finger touched", tapped, ((int)first.X, (int)first.Y), 50, 40, "ring", c => c.R > 210 && c.G > 190 && c.B > 110);
        // Together with the 8 frames before, this makes 20, or 0.33 s of play, just over the 0.3 s
        // asked for below. A missing clip state compares as false and fails the check.
        stage.Frames(12);
        yield return Check.Fact("a held finger lets the effect play on", animation.CurrentState?.Time > 0.3f, $"clip time {animation.CurrentState?.Time}");
        stage.Release();

        var second = new Vector2(160, 720);
        stage.Press(second);
        // Read straight after the press: a clip that had gone on from the first touch would be
        // past 0.3 s, while a restarted one is below 0.05 s.
        var at = stage.Window(effect.Position);
        yield return Check.Fact("a new touch restarts it there", animation.CurrentState?.Time < 0.05f && Math.Abs(at.X - second.X) <= 2 && Math.Abs(at.Y - second.Y) <= 2,
            $"clip time {animation.CurrentState?.Time}, effect at {at}");
        stage.Release();
        stage.Seconds(0.6f);
        var faded = stage.Shot(output, "tap_faded");
        // Uses the same colours and square as for the first tap, where at least 40 pixels were
        // needed; here fewer than 20 may remain.
        int ring = Check.CountIn(faded, ((int)second.X, (int)second.Y), 50, c => c.R > 210 && c.G > 190 && c.B > 110);
        yield return Check.Fact("the ring has faded", ring < 20, $"{ring} ring pixels left around {second}");
        yield return Check.Fact("the clip ended", !animation.IsPlaying, $"playing {animation.IsPlaying}");
    }
}
