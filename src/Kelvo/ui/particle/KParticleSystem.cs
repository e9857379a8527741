using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace Kelvo.UI;

/// <summary>
/// A particle system inside the user interface: it emits effect images over its rectangle in a sector of
/// directions (angle 0 points up), at most one a frame and never sooner than 1 / <see cref="m_RateOverTime"/>
/// seconds after the last, and moves and fades each one itself every frame. It creates at most
/// <see cref="m_MaxParticles"/> images and reuses them once they die; nothing is allocated after that.
/// </summary>
public sealed class KParticleSystem : Behaviour
{
    public enum Shape
    {
        Rect = 0,
        Circle = 1,
    }

    public enum EmissionShapeType
    {
        Sector = 0,
        Circle = 1,
    }

    // Authoring-panel switches; nothing reads them at run time.
    public bool showParticleSystem;
    public bool showEmission;
    public bool showShape;
    public bool showSize;
    public bool showColor;
    public bool showRotate;
    public bool showVelocityOverLifeTime;
    public bool showForceOverLifeTime;

    public bool enableSize;
    public bool enableColor;
    public bool enableRotate;
    public bool enableVelocity;
    public bool enableForce;
    public Sprite? m_Sprite;
    public Material? m_Material;
    public Shape m_ShapeType = Shape.Rect;
    public float m_StartDelay;
    public float m_StartLifetime = 5f;
    public float m_RandLifeRatio;
    public float m_StartSpeed = 1f;
    public float m_RandSpeedRatio;
    public Vector2 m_StartSize = new(20f, 20f);
    public Color m_Color = Color.White;
    public int m_MaxParticles = 10;
    public float m_SizeMin;
    public float m_SizeMax;
    public float m_RateOverTime = 2f;
    public float m_RateOverDistance;
    public EmissionShapeType m_EmissionShape = EmissionShapeType.Sector;
    public int m_Angle;
    public Vector2 m_Velocity;
    public float m_RandVelocityRatio;
    public Vector2 m_Force;
    public float m_RandForceRatio;
    public Color m_FinalColor = Color.White;
    public Vector2 m_FinalSize;

    public const float m_EmissionBaseTime = 1.0f;

    private float m_EmissionDeltaTime = float.PositiveInfinity;
    private float m_EmissionTotalTime;
    private RectTransform? m_RectTransform;
    private readonly List<EffectImage> m_ParticleList = new();
    private readonly List<EffectImage> m_CacheParticleList = new();
    private float m_HalfWidth;
    private float m_HalfHeight;
    private int m_HalfAngle;
    private float m_LifeMin;
    private float m_LifeMax;
    private float m_SpeedMin;
    private float m_SpeedMax;
    private Vector2 m_RandPosition;
    private Vector2 m_RandDirect;
    private Vector2 m_RandVelocity;
    private Vector2 m_RandForce;
    private float m_RandLifeTime;
    private float m_RandSpeed;
    // A full int, not the original byte: a byte wrapped past 255 and let a large system create without end.
    private int m_CurrentCount;
    private bool m_IsPause;
    private Random m_Random = new();

    public EmissionShapeType EmissionEmissionShape => m_EmissionShape;

    /// <summary>The particles alive now.</summary>
    public IReadOnlyList<EffectImage> Particles => m_ParticleList;

    /// <summary>How many images this system has created.</summary>
    public int CreatedCount => m_CurrentCount;

    public bool IsPaused => m_IsPause;

    /// <summary>Freezes emission and motion.</summary>
    public void Pause() => m_IsPause = true;

    public void Resume() => m_IsPause = false;

    /// <summary>The random source of positions, directions, lives and speeds (a seeded one makes a run repeatable).</summary>
    internal void UseRandom(Random random) => m_Random = random;

    protected override void Start() => Init();

    protected override void Update()
    {
        if (m_IsPause || m_RectTransform == null)
            return;
        float dt = Time.DeltaTime;
        for (int i = m_ParticleList.Count - 1; i >= 0; i--)
        {
            var particle = m_ParticleList[i];
            if (!particle.IsAlive())
            {
                m_ParticleList.RemoveAt(i);
                continue;
            }
            if (!particle.ParticleUpdate(dt))
                continue;
            particle.Finish();
            m_ParticleList.RemoveAt(i);
            m_CacheParticleList.Add(particle);
        }
        Emit(dt);
    }

    private void Init()
    {
        if (m_EmissionShape == EmissionShapeType.Circle)
            m_Angle = 360;
        m_RectTransform = Transform as RectTransform;
        if (m_RectTransform == null)
        {
            Log.Error($"The particle system on '{Name}' needs a rectangle transform; it emits nothing.", this);
            return;
        }
        var size = m_RectTransform.Rect.Size;
        m_HalfWidth = size.X / 2f;
        m_HalfHeight = size.Y / 2f;
        m_LifeMin = m_StartLifetime * (1f - m_RandLifeRatio);
        m_LifeMax = m_StartLifetime * (1f + m_RandLifeRatio);
        m_SpeedMin = m_StartSpeed * (1f - m_RandSpeedRatio);
        m_SpeedMax = m_StartSpeed * (1f + m_RandSpeedRatio);
        m_HalfAngle = m_Angle / 2;
        // A rate of 0 or below never emits (a negative interval would emit every frame).
        m_EmissionDeltaTime = m_RateOverTime > 0f ? m_EmissionBaseTime / m_RateOverTime : float.PositiveInfinity;
    }

    private void Emit(float dt)
    {
        m_EmissionTotalTime += dt;
        if (!(m_EmissionTotalTime > m_EmissionDeltaTime))
            return;
        var particle = NextParticle();
        if (particle == null)
            return;
        particle.Show();
        RandPosDirectSpeed();
        particle.SetStartInfo(m_RandPosition, m_StartSize, m_RandLifeTime, m_RandDirect, m_RandSpeed);
        particle.SetSpriteInfo(m_Sprite, m_Material, m_Color);
        if (enableVelocity)
            particle.AddVelocity(m_RandVelocity);
        if (enableForce)
            particle.AddForce(m_RandForce);
        if (enableColor)
            particle.AddColorTween(m_FinalColor);
        if (enableSize)
            particle.AddSizeTween(m_FinalSize);
        m_EmissionTotalTime = 0f;
        m_ParticleList.Add(particle);
    }

    /// <summary>A cached particle, else a new one while fewer than the most allowed were made, else none.</summary>
    private EffectImage? NextParticle()
    {
        while (m_CacheParticleList.Count > 0)
        {
            var cached = m_CacheParticleList[^1];
            m_CacheParticleList.RemoveAt(m_CacheParticleList.Count - 1);
            if (cached.IsAlive())
                return cached;
        }
        if (m_CurrentCount >= m_MaxParticles)
            return null;
        m_CurrentCount++;
        var particle = KParticlePool.Instance.Create();
        var rect = particle.RectTransform;
        rect.SetParent(Transform, false);
        rect.AnchoredPosition3D = Vector3.Zero;
        rect.LocalScale = Vector3.Zero;
        return particle;
    }

    private void RandPosDirectSpeed()
    {
        m_RandPosition = new Vector2(Uniform(-m_HalfWidth, m_HalfWidth), Uniform(-m_HalfHeight, m_HalfHeight));
        float angle = (m_HalfAngle > 0 ? m_Random.Next(-m_HalfAngle, m_HalfAngle) : 0) * Mathf.Deg2Rad;
        m_RandDirect = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 10f;
        m_RandLifeTime = Uniform(m_LifeMin, m_LifeMax);
        m_RandSpeed = Uniform(m_SpeedMin, m_SpeedMax);
        if (enableVelocity)
            m_RandVelocity = Spread(m_Velocity, m_RandVelocityRatio);
        if (enableForce)
            m_RandForce = Spread(m_Force, m_RandForceRatio);
    }

    private Vector2 Spread(Vector2 value, float ratio) =>
        new(Uniform(value.X - value.X * ratio, value.X + value.X * ratio), Uniform(value.Y - value.Y * ratio, value.Y + value.Y * ratio));

    private float Uniform(float a, float b) => a + (b - a) * m_Random.NextSingle();
}
