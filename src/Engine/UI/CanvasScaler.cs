/*
 * Works out a scale factor from its settings and writes it to the Canvas on the same object. The
 * property setters only store values; nothing reaches the canvas until Apply runs. Constant-pixel
 * mode passes the stored factor through and ignores the screen, while the other mode hands the
 * screen and reference sizes to ScaleForScreen, which depends on its arguments alone.
 */
using System.Numerics;

namespace Engine;

/// <summary>Sets the scale factor of its canvas from the screen size.</summary>
[RequireComponent(typeof(Canvas))]
[DisallowMultipleComponent]
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,
        Expand,
        Shrink,
    }

    [SerializeField] private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private Vector2 m_ReferenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>
    /// At the initial 0 only the width counts: a 1600 by 600 screen against 800 by 600 gives a
    /// scale of 2.
    /// </summary>
    [SerializeField] private float m_MatchWidthOrHeight;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;

    public ScaleMode UiScaleMode
    {
        get => m_UiScaleMode;
        set => m_UiScaleMode = value;
    }

    /// <summary>The scale of a constant-pixel-size canvas.</summary>
    public float ScaleFactor
    {
        get => m_ScaleFactor;
        set => m_ScaleFactor = MathF.Max(0.01f, value);
    }

    public Vector2 ReferenceResolution
    {
        get => m_ReferenceResolution;
        // Each axis is kept above zero because ScaleForScreen divides by it.
        set => m_ReferenceResolution = new Vector2(MathF.Max(1e-5f, value.X), MathF.Max(1e-5f, value.Y));
    }

    public ScreenMatchMode MatchMode
    {
        get => m_ScreenMatchMode;
        set => m_ScreenMatchMode = value;
    }

    /// <summary>0 matches the width, 1 the height, values between blend in log space.</summary>
    public float MatchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => m_MatchWidthOrHeight = Mathf.Clamp01(value);
    }

    public float ReferencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    /// <summary>The scale factor for a screen of that size under these settings.</summary>
    public float ComputeScaleFactor(Vector2 screen) => m_UiScaleMode == ScaleMode.ConstantPixelSize
        ? m_ScaleFactor
        : ScaleForScreen(screen, m_ReferenceResolution, m_ScreenMatchMode, m_MatchWidthOrHeight);

    /// <summary>
    /// For a 1600 by 300 screen and an 800 by 600 reference the ratios are 2 and 0.5. Expand takes
    /// the smaller, 0.5, and Shrink the larger, 2. A match of 0.5 averages the logarithms 1 and -1
    /// to 0, giving a scale of 1, so doubling one axis and halving the other cancel out; a plain
    /// average would give 1.25.
    /// </summary>
    public static float ScaleForScreen(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        // The limits are applied again here since callers can pass any sizes. A screen side of 0
        // counts as 1 pixel, which keeps the ratio above zero and its logarithm finite.
        float width = MathF.Max(1f, screen.X) / MathF.Max(1e-5f, reference.X);
        float height = MathF.Max(1f, screen.Y) / MathF.Max(1e-5f, reference.Y);
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(width, height),
            ScreenMatchMode.Shrink => MathF.Max(width, height),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(width), MathF.Log2(height), Mathf.Clamp01(match))),
        };
    }

    internal void Apply()
    {
        if (!IsActiveAndEnabled)
            return;
        var canvas = GetComponent<Canvas>();
        // Nested and world-space canvases are left alone and keep the values they already have.
        if (canvas == null || !canvas.IsRootCanvas || canvas.RenderMode == RenderMode.WorldSpace)
            return;
        canvas.ScaleFactor = ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));
        // Copied in both scale modes, whatever the screen size.
        canvas.ReferencePixelsPerUnit = m_ReferencePixelsPerUnit;
    }
}
