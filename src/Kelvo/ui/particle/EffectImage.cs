using System.Numerics;
using Engine;
using Kelvo.Tween;
using Color = Engine.Color;

namespace Kelvo.UI;

/// <summary>
/// An image that is a particle of a <see cref="KParticleSystem"/> (moved and faded by it each frame, without
/// tweens) or, authored on its own, an effect that animates its position, scale, rotation and colour through
/// the effect tween driver from the moment it wakes, in <see cref="m_LoopMode"/>. Its self-animation pauses
/// while it is disabled.
/// </summary>
public sealed class EffectImage : Image
{
    public bool positionEnable;
    public Vector2 m_TargetPosition;
    public float m_PosTimeTotal;
    public bool rotateEnable;
    public Vector3 m_TargetRotate;
    public float m_RotateTimeTotal;
    public bool colorEnable;
    public Color m_TargetColor = Color.White;
    public float m_ColorTimeTotal;
    public bool scaleEnable;
    public Vector2 m_TargetScale;
    public float m_ScaleTimeTotal;
    public bool useLoop;
    public EffectLoopMode m_LoopMode;

    // The ids of the tweens started at wake: a finished tween's handle goes back to its pool and may serve
    // another tween, while a stale id matches nothing, so pausing and resuming go by id.
    private readonly List<uint> m_TweenIds = new();

    private Vector2 m_ParDirect;
    private float m_ParLifeTime;
    private float m_ParTotalTime;
    private float m_ParSpeed;
    private bool m_EnableVelocity;
    private bool m_EnableForce;
    private bool m_EnableColor;
    private bool m_EnableSize;
    private Vector2 m_Velocity;
    private Vector2 m_Force;
    private Color m_StartColor;
    private Color m_FinalColor;
    private Vector2 m_StartSize;
    private Vector2 m_FinalSize;

    public Vector2 TargetPosition => m_TargetPosition;
    public float PosTimeTotal => m_PosTimeTotal;
    public Vector3 TargetRotate => m_TargetRotate;
    public float RotateTimeTotal => m_RotateTimeTotal;
    public Color TargetColor => m_TargetColor;
    public float ColorTimeTotal => m_ColorTimeTotal;
    public Vector2 TargetScale => m_TargetScale;
    public float ScaleTimeTotal => m_ScaleTimeTotal;

    /// <summary>Seconds this particle has lived.</summary>
    public float Age => m_ParTotalTime;

    /// <summary>The direction it was emitted in (length 10; angle 0 points up).</summary>
    public Vector2 Direction => m_ParDirect;

    /// <summary>Places a particle at the start of its life: position (relative to its system), size, life, direction and speed; no velocity, force or fades yet.</summary>
    public void SetStartInfo(Vector2 position, Vector2 size, float lifeTime, Vector2 direct, float speed)
    {
        var rect = RectTransform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        Transform.LocalScale = new Vector3(1f, 1f, 0f);
        m_ParLifeTime = lifeTime;
        m_ParDirect = direct;
        m_ParSpeed = speed;
        m_ParTotalTime = 0f;
        m_EnableVelocity = m_EnableForce = m_EnableColor = m_EnableSize = false;
    }

    /// <summary>The picture: the sprite when it differs, the material when one is given and differs, and always the colour.</summary>
    public void SetSpriteInfo(Sprite? sprite, Material? material, Color color)
    {
        if (!ReferenceEquals(Sprite, sprite))
            Sprite = sprite;
        if (material != null && !ReferenceEquals(m_Material, material))
            Material = material;
        Color = color;
    }

    public void AddVelocity(Vector2 velocity)
    {
        m_Velocity = velocity;
        m_EnableVelocity = true;
    }

    public void AddForce(Vector2 force)
    {
        m_Force = force;
        m_EnableForce = true;
    }

    public void AddColorTween(Color finalColor)
    {
        m_StartColor = Color;
        m_FinalColor = finalColor;
        m_EnableColor = true;
    }

    public void AddSizeTween(Vector2 finalSize)
    {
        m_StartSize = RectTransform.SizeDelta;
        m_FinalSize = finalSize;
        m_EnableSize = true;
    }

    /// <summary>Ages the particle by <paramref name="dt"/> and moves and fades it; true (without moving) once its life has passed.</summary>
    public bool ParticleUpdate(float dt)
    {
        m_ParTotalTime += dt;
        if (m_ParTotalTime > m_ParLifeTime)
            return true;
        var direct = m_ParDirect;
        if (m_EnableVelocity)
            direct += m_Velocity;
        if (m_EnableForce)
            direct += m_Force * m_ParTotalTime;
        var rect = RectTransform;
        rect.AnchoredPosition += direct * (dt * m_ParSpeed);
        float x = m_ParLifeTime > 0f ? m_ParTotalTime / m_ParLifeTime : 1f;
        if (m_EnableColor)
            Color = Color.Lerp(m_StartColor, m_FinalColor, x);
        if (m_EnableSize)
            rect.SizeDelta = Vector2.Lerp(m_StartSize, m_FinalSize, x);
        return false;
    }

    public void Finish() => Hide();

    public void Hide() => Transform.LocalScale = Vector3.Zero;

    public void Show() => Transform.LocalScale = Vector3.One;

    /// <summary>Ready for another use: no self-animation, no sprite or material, and no effect tweens running on it.</summary>
    public void Clear()
    {
        positionEnable = rotateEnable = colorEnable = scaleEnable = false;
        Sprite = null;
        m_Material = null;
        SetMaterialDirty();
        EffectTween.Cancel(SceneObject);
        m_TweenIds.Clear();
    }

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
        if (Application.IsPlaying)
            StartSelfAnimation();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        foreach (uint id in m_TweenIds)
            EffectTween.Resume(id);
    }

    protected override void OnDisable()
    {
        foreach (uint id in m_TweenIds)
            EffectTween.Pause(id);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        m_TweenIds.Clear();
        base.OnDestroy();
    }

    private void StartSelfAnimation()
    {
        if (positionEnable)
            Keep(EffectTween.Move(RectTransform, m_TargetPosition, m_PosTimeTotal));
        if (scaleEnable)
            Keep(EffectTween.Scale(Transform, new Vector3(m_TargetScale.X, m_TargetScale.Y, 0f), m_ScaleTimeTotal));
        if (rotateEnable)
            Keep(EffectTween.AutoRotate(Transform, m_TargetRotate, m_RotateTimeTotal));
        if (colorEnable)
            Keep(EffectTween.Color(this, m_TargetColor, m_ColorTimeTotal));
    }

    private void Keep(EffectTweenImp tween) => m_TweenIds.Add(tween.SetLoopMode(m_LoopMode).id);
}
