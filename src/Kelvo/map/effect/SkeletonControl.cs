using System.Numerics;
using Engine;
using Kelvo.Tween;
using Color = Engine.Color;

namespace Kelvo.Map;

/// <summary>
/// Drives a skeleton character of the user interface (the <see cref="SkeletonGraphic"/> on the same object):
/// idle "daiji" on track 0 with numbered actions "dongzuo{n}" played over it, a speaking mouth "zuiba" on
/// track 5, the look poses "left", "right", "up" and "down" on tracks 1 to 4 weighted each frame toward the
/// finger (or back to the look centre, the child "eye", when nothing touches), the fade shader's floats, and
/// colour tweens for a hit flash. It draws with its own copy of the graphic's material, destroyed with it.
/// </summary>
public sealed class SkeletonControl : Behaviour
{
    public const string IDLE = "daiji";
    public const string ACTION = "dongzuo";
    public const string SPEAK = "zuiba";
    public const string LEFT = "left";
    public const string RIGHT = "right";
    public const string UP = "up";
    public const string DOWN = "down";
    /// <summary>Idle and the actions play here; the look poses lie on tracks 1 to 4 above it.</summary>
    public const int MAIN_TRACK = 0;
    public const int SPEAK_TRACK = 5;
    public const string SLIDER_PROPERTY = "_Slider";
    public const string SOFT_PROPERTY = "_Soft";
    public const string BOTTOM_PROPERTY = "_BottomY";
    /// <summary>The most the look point moves per axis in one frame, in screen pixels.</summary>
    public const float InVisiableRange = 10f;
    public const float SoftPercent = 0.002f;

    public SkeletonGraphic? m_Graphic;
    // Configuration the character's authors set; nothing reads them at run time (the main track is MAIN_TRACK).
    public int MainTrackIndex;
    public float m_frameDis;
    public float m_circleDis;
    public float m_percentShade;
    public string m_aniSpeak = SPEAK;
    public string m_aniIdle = IDLE;
    public bool m_enableMouse;

    private SkeletonAnimationState? aniState;
    private Material? m_spineMat;
    private Camera? m_spineCamera;
    private TrackEntry? tLeft;
    private TrackEntry? tRight;
    private TrackEntry? tUp;
    private TrackEntry? tDown;
    private TrackEntry? tSpeak;
    private Vector2 m_centerRatoPos;
    private Vector2 m_curRatoPos;
    private float m_FadeRange = InVisiableRange;
    private float m_FadeSoft = SoftPercent;

    /// <summary>Where the character looks now, in screen pixels.</summary>
    public Vector2 LookPoint => m_curRatoPos;

    public Vector2 LookCenter => m_centerRatoPos;

    /// <summary>The weights of the four look poses now: left, right, up, down.</summary>
    public (float Left, float Right, float Up, float Down) LookWeights =>
        (tLeft?.Alpha ?? 0f, tRight?.Alpha ?? 0f, tUp?.Alpha ?? 0f, tDown?.Alpha ?? 0f);

    /// <summary>
    /// The fade: the figure stays visible down to <paramref name="vr"/> below its base line (negative cuts into
    /// it) and fades out over <paramref name="sp2"/> below that, in canvas units.
    /// </summary>
    public void SetFade(float vr, float sp2)
    {
        m_FadeRange = vr;
        m_FadeSoft = sp2;
        if (m_spineMat == null)
            return;
        m_spineMat.SetFloat(SLIDER_PROPERTY, vr);
        m_spineMat.SetFloat(SOFT_PROPERTY, sp2);
    }

    public void PlayIdle()
    {
        if (aniState?.SetAnimation(MAIN_TRACK, IDLE, true) != null)
            QueueFollowUps();
    }

    /// <summary>Plays the action "dongzuo{n}" once, then idles again; only while the object is active.</summary>
    public void PlayAction(int actionNum)
    {
        if (!SceneObject.ActiveInHierarchy || aniState?.SetAnimation(MAIN_TRACK, ACTION + actionNum, false) == null)
            return;
        QueueFollowUps();
    }

    /// <summary>Opens and closes the mouth over everything else, when the skeleton can speak and the object is active.</summary>
    public void StartSpeak()
    {
        if (!SceneObject.ActiveInHierarchy || aniState == null || aniState.Data.FindAnimation(SPEAK) == null)
            return;
        if (tSpeak != null)
            tSpeak.Alpha = 1f;
        else
            tSpeak = aniState.AddAnimation(SPEAK_TRACK, SPEAK, true, 0f);
    }

    public void StopSpeak()
    {
        if (tSpeak != null)
            tSpeak.Alpha = 0f;
    }

    /// <summary>Turns following the finger on (queuing the look poses) or off (the look poses fall back to no weight).</summary>
    public void SetMouseTrack(bool enable)
    {
        m_enableMouse = enable;
        if (enable)
            QueueFollowUps();
        else
            SetLookWeights(0f, 0f, 0f, 0f);
    }

    /// <summary>A hit: the character flashes red and fades back to white.</summary>
    public void TweenHit(float time) => TweenColor(Color.Red, Color.White, time);

    public void TweenColor(Color start, Color end, float time)
    {
        if (!m_Graphic.IsAlive())
            return;
        m_Graphic.Color = start;
        KelvoTween.Color(m_Graphic, end, time);
    }

    public void TweenAlpha(float start, float end, float time)
    {
        if (!m_Graphic.IsAlive())
            return;
        m_Graphic.Color = m_Graphic.Color.WithAlpha(start);
        KelvoTween.ColorAlpha(m_Graphic, end, time);
    }

    protected override void Start()
    {
        if (!m_Graphic.IsAlive())
            m_Graphic = GetComponent<SkeletonGraphic>();
        if (m_Graphic == null || m_Graphic.AnimationState == null)
        {
            Log.Warning($"SkeletonControl on '{Name}' has no skeleton graphic to drive.", this);
            Enabled = false;
            return;
        }
        m_spineMat = new Material(m_Graphic.Material) { Name = m_Graphic.Material.Name + " (SkeletonControl)" };
        m_Graphic.Material = m_spineMat;
        SetFade(m_FadeRange, m_FadeSoft);
        var canvas = m_Graphic.Canvas?.RootCanvas;
        m_spineCamera = canvas is { RenderMode: RenderMode.ScreenSpaceCamera } && canvas.WorldCamera.IsAlive() ? canvas.WorldCamera : null;
        UpdateBottom();
        aniState = m_Graphic.AnimationState;
        var eye = Transform.Find("eye") ?? Transform;
        m_centerRatoPos = RectTransformUtility.WorldToScreenPoint(AppConfig.Instance?.UICamera ?? m_spineCamera, eye.Position);
        m_curRatoPos = m_centerRatoPos;
        PlayIdle();
    }

    protected override void Update()
    {
        UpdateBottom();
        if (m_enableMouse && aniState != null)
            TrackLook();
    }

    protected override void OnDestroy()
    {
        if (m_spineMat != null)
            Destroy(m_spineMat);
    }

    /// <summary>Queues idle after what plays on track 0 and, while following the finger, the four look poses.</summary>
    private void QueueFollowUps()
    {
        if (aniState == null)
            return;
        aniState.AddAnimation(MAIN_TRACK, IDLE, true, 0f);
        if (!m_enableMouse)
            return;
        var (left, right, up, down) = LookWeights;
        tLeft = Keep(aniState.AddAnimation(1, LEFT, false, 0.1f), left);
        tRight = Keep(aniState.AddAnimation(2, RIGHT, false, 0.2f), right);
        tUp = Keep(aniState.AddAnimation(3, UP, false, 0.3f), up);
        tDown = Keep(aniState.AddAnimation(4, DOWN, false, 0.4f), down);
    }

    // A new look entry starts with the weight its direction has now, not at full weight.
    private static TrackEntry? Keep(TrackEntry? entry, float weight)
    {
        if (entry != null)
            entry.Alpha = weight;
        return entry;
    }

    /// <summary>Moves the look point toward the finger at most <see cref="InVisiableRange"/> pixels per axis and weighs the look poses by where it is.</summary>
    private void TrackLook()
    {
        var goal = Input.TouchCount > 0 ? Input.GetTouch(0).Position : m_centerRatoPos;
        m_curRatoPos = new Vector2(
            Mathf.MoveTowards(m_curRatoPos.X, goal.X, InVisiableRange),
            Mathf.MoveTowards(m_curRatoPos.Y, goal.Y, InVisiableRange));
        var (left, right, up, down) = LookWeightsAt(m_curRatoPos, m_centerRatoPos, new Vector2(Screen.Width, Screen.Height));
        SetLookWeights(left, right, up, down);
    }

    /// <summary>
    /// The look poses' weights for a look point: its offset from the centre as a share of the way to the
    /// screen's edge on that side (h across, v up, each -1 to 1), with the diagonals shared out.
    /// </summary>
    public static (float Left, float Right, float Up, float Down) LookWeightsAt(Vector2 point, Vector2 center, Vector2 screen)
    {
        float h = Share(point.X - center.X, point.X > center.X ? screen.X - center.X : center.X);
        float v = Share(point.Y - center.Y, point.Y > center.Y ? screen.Y - center.Y : center.Y);
        float e = h - h * MathF.Abs(v) * 0.5f;
        float w = v - MathF.Abs(h) * 0.5f * v;
        return (MathF.Max(-e, 0f), MathF.Max(e, 0f), MathF.Max(w, 0f), MathF.Max(-w, 0f));
    }

    // With the centre on the screen's edge there is no room on that side: any offset toward it is full.
    private static float Share(float offset, float room) =>
        room > 0f ? Math.Clamp(offset / room, -1f, 1f) : offset == 0f ? 0f : MathF.Sign(offset);

    private void SetLookWeights(float left, float right, float up, float down)
    {
        if (tLeft != null)
            tLeft.Alpha = left;
        if (tRight != null)
            tRight.Alpha = right;
        if (tUp != null)
            tUp.Alpha = up;
        if (tDown != null)
            tDown.Alpha = down;
    }

    /// <summary>"_BottomY" is the object's height in the space the canvas hands its vertices to shaders in (its root's local units).</summary>
    private void UpdateBottom()
    {
        if (m_spineMat == null || m_Graphic?.Canvas?.RootCanvas is not { } root)
            return;
        m_spineMat.SetFloat(BOTTOM_PROPERTY, root.Transform.InverseTransformPoint(Transform.Position).Y);
    }
}
