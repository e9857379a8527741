/*
 * Draws the text cursor or the selection quads of an input field as a mesh on a separate canvas
 * object. MarkGeometryAsDirty registers the field for a graphic rebuild; Rebuild then leads to
 * UpdateGeometry, which makes the object if needed, fills m_Mesh and hands it to the renderer.
 * FillCaretMesh chooses caret or highlight by whether there is a selection, and both read the
 * label's own layout, so text indices go through ToLabelIndex first. The blink coroutine draws
 * nothing itself: it flips m_CaretVisible and asks for a rebuild.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Kelvo.UI;

// The caret and the selection highlight: drawn by an object of their own behind the text, rebuilt in the
// late pre-render canvas pass, blinking on unscaled time.
public partial class KInputField
{
    public const string CARET_SUFFIX = " Input Caret";

    protected RectTransform? caretRectTrans;
    /// <summary>
    /// Scratch quad shared by caret and highlight. All four entries are overwritten before it is
    /// added, in the order bottom left, bottom right, top right, top left.
    /// </summary>
    private readonly UIVertex[] m_CursorVerts = new UIVertex[4];
    private CanvasRenderer? m_CachedInputRenderer;
    private VertexHelper? m_Mesh;
    private bool m_CaretVisible;
    /// <summary>
    /// Non-null while CaretBlink runs. The coroutine clears it as it ends, which lets
    /// SetCaretActive start another.
    /// </summary>
    private Coroutine? m_BlinkRoutine;
    /// <summary>
    /// Start of the blink phase on unscaled time; setting it to now begins a visible half period.
    /// </summary>
    private float m_BlinkStartTime;

    /// <summary>Whether the caret is in the visible phase of its blink.</summary>
    public bool CaretVisible => m_CaretVisible;

    /// <summary>The renderer of the caret object, once made.</summary>
    public CanvasRenderer? CaretRenderer => m_CachedInputRenderer;

    /// <summary>The caret or highlight geometry last built.</summary>
    internal VertexHelper? CaretMesh => m_Mesh;

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update == CanvasUpdate.LatePreRender)
            UpdateGeometry();
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    private void MarkGeometryAsDirty()
    {
        // An inactive field registers nothing, so whatever changes meanwhile needs another call
        // once it is active.
        if (IsActive())
            CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    private void UpdateGeometry()
    {
        if (!shouldHideMobileInput || !m_TextComponent.IsAlive())
            return;
        if (!m_CachedInputRenderer.IsAlive())
            CreateCaretObject();
        m_Mesh ??= new VertexHelper();
        FillCaretMesh(m_Mesh);
        m_CachedInputRenderer!.SetMesh(m_Mesh);
    }

    /// <summary>The object that draws caret and highlight: first child of the text's parent, ignored by layout.</summary>
    private void CreateCaretObject()
    {
        var parent = m_TextComponent!.Transform.Parent ?? Transform;
        string caretName = SceneObject.Name + CARET_SUFFIX;
        // A child that already has this name and a renderer is taken over, so a second call does
        // not add a twin beside it.
        var existing = parent.Children.FirstOrDefault(c => c.SceneObject.Name == caretName && c.SceneObject.GetComponent<CanvasRenderer>() != null);
        var caret = existing?.SceneObject ?? SceneObject.CreateUI(caretName, parent);
        caret.Layer = SceneObject.Layer;
        caret.Transform.SetAsFirstSibling();
        caretRectTrans = caret.RectTransform;
        m_CachedInputRenderer = caret.GetComponent<CanvasRenderer>() ?? caret.AddComponent<CanvasRenderer>();
        (caret.GetComponent<LayoutElement>() ?? caret.AddComponent<LayoutElement>()).IgnoreLayout = true;
        // Needs m_CachedInputRenderer, just as the placement below needs caretRectTrans, so both
        // calls come after those fields are set. UpdateGeometry does not repeat them.
        UpdateCaretMaterial();
        AssignPositioningIfNeeded();
    }

    private void UpdateCaretMaterial()
    {
        // The quads carry zero texture coordinates, so with a white texture their colour comes
        // from the vertices.
        if (m_CachedInputRenderer.IsAlive() && m_TextComponent.IsAlive())
            m_CachedInputRenderer.SetMaterial(m_TextComponent.MaterialForRendering, Texture2D.WhiteTexture);
    }

    /// <summary>Keeps the caret object over the text: same placement, rotation, scale and rectangle.</summary>
    private void AssignPositioningIfNeeded()
    {
        if (!m_TextComponent.IsAlive() || !caretRectTrans.IsAlive())
            return;
        var text = m_TextComponent.RectTransform;
        // Each value is compared before it is written, so a caret object already in place gets no
        // transform writes.
        if (caretRectTrans.LocalPosition != text.LocalPosition)
            caretRectTrans.LocalPosition = text.LocalPosition;
        if (caretRectTrans.LocalRotation != text.LocalRotation)
            caretRectTrans.LocalRotation = text.LocalRotation;
        if (caretRectTrans.LocalScale != text.LocalScale)
            caretRectTrans.LocalScale = text.LocalScale;
        if (caretRectTrans.AnchorMin != text.AnchorMin)
            caretRectTrans.AnchorMin = text.AnchorMin;
        if (caretRectTrans.AnchorMax != text.AnchorMax)
            caretRectTrans.AnchorMax = text.AnchorMax;
        if (caretRectTrans.AnchoredPosition != text.AnchoredPosition)
            caretRectTrans.AnchoredPosition = text.AnchoredPosition;
        if (caretRectTrans.SizeDelta != text.SizeDelta)
            caretRectTrans.SizeDelta = text.SizeDelta;
        if (caretRectTrans.Pivot != text.Pivot)
            caretRectTrans.Pivot = text.Pivot;
    }

    /// <summary>The caret (no selection) or the highlight, only while editing.</summary>
    private void FillCaretMesh(VertexHelper vh)
    {
        // Clearing comes before the early exits: when editing ends, the mesh stays empty and
        // handing it to the renderer removes the old caret or highlight.
        vh.Clear();
        if (!isFocused || !m_TextComponent.IsAlive())
            return;
        var gen = m_TextComponent.cachedTextGenerator;
        // The methods below index into the lines, which would fail on a layout without any.
        if (gen.LineCount == 0)
            return;
        if (HasTextSelection)
            GenerateHighlight(vh, gen);
        else
            GenerateCaret(vh, gen);
    }

    private void GenerateCaret(VertexHelper vh, TextGenerator gen)
    {
        if (!m_CaretVisible)
            return;
        float ppu = m_TextComponent!.pixelsPerUnit;
        var rect = m_TextComponent.RectTransform.Rect;
        // The label may show only a window of the text, so the text index is turned into an index
        // of the label's layout. One past the generated characters gives x = 0.
        int index = ToLabelIndex(caretPosition);
        float x = index < gen.CharacterCount ? gen.Characters[index].CursorPos.X / ppu : 0f;
        // Only the right edge is limited here, for a caret after text that runs wider than the
        // rectangle.
        x = Math.Min(x, rect.XMax);
        var line = gen.Lines[DetermineCharacterLine(index, gen)];
        // Layout values are divided by pixels per unit to get the local units of the rectangle. Y
        // grows upwards, so the bottom is the top minus the height.
        float top = line.TopY / ppu;
        float bottom = top - line.Height / ppu;
        var color = Color32.FromColor(caretColor);
        m_CursorVerts[0] = new UIVertex(new Vector3(x, bottom, 0f), color, Vector2.Zero);
        m_CursorVerts[1] = new UIVertex(new Vector3(x + m_CaretWidth, bottom, 0f), color, Vector2.Zero);
        m_CursorVerts[2] = new UIVertex(new Vector3(x + m_CaretWidth, top, 0f), color, Vector2.Zero);
        m_CursorVerts[3] = new UIVertex(new Vector3(x, top, 0f), color, Vector2.Zero);
        vh.AddUIVertexQuad(m_CursorVerts);
        int displayHeight = Screen.Height;
        InputMethod.CompositionCursorPos = new Vector2(x, displayHeight - top);
    }

    /// <summary>One quad per line the selection touches, from its first to its last selected character, kept inside the rectangle.</summary>
    private void GenerateHighlight(VertexHelper vh, TextGenerator gen)
    {
        float ppu = m_TextComponent!.pixelsPerUnit;
        var rect = m_TextComponent.RectTransform.Rect;
        int startChar = ToLabelIndex(Math.Min(m_CaretPosition, m_CaretSelectPosition));
        // The higher position is exclusive, so the last selected character is one before it:
        // positions 3 and 8 select characters 3 to 7.
        int endChar = ToLabelIndex(Math.Max(m_CaretPosition, m_CaretSelectPosition)) - 1;
        int lineIndex = DetermineCharacterLine(startChar, gen);
        int lineEnd = GetLineEndPosition(gen, lineIndex);
        var color = Color32.FromColor(m_SelectionColor);
        var characters = gen.Characters;
        // A quad is added only at a line's end or at the last selected character. With lines
        // starting at 0 and 5 and characters 3 to 7 selected, index 4 closes a quad for 3 to 4,
        // startChar becomes 5, and index 7 closes the second.
        for (int current = startChar; current <= endChar && current < gen.CharacterCount; current++)
        {
            if (current != lineEnd && current != endChar)
                continue;
            var line = gen.Lines[Math.Min(lineIndex, gen.LineCount - 1)];
            float top = line.TopY / ppu;
            float bottom = top - line.Height / ppu;
            float left = Math.Clamp(characters[startChar].CursorPos.X / ppu, rect.XMin, rect.XMax);
            float right = Math.Clamp((characters[current].CursorPos.X + characters[current].CharWidth) / ppu, rect.XMin, rect.XMax);
            m_CursorVerts[0] = new UIVertex(new Vector3(left, bottom, 0f), color, Vector2.Zero);
            m_CursorVerts[1] = new UIVertex(new Vector3(right, bottom, 0f), color, Vector2.Zero);
            m_CursorVerts[2] = new UIVertex(new Vector3(right, top, 0f), color, Vector2.Zero);
            m_CursorVerts[3] = new UIVertex(new Vector3(left, top, 0f), color, Vector2.Zero);
            vh.AddUIVertexQuad(m_CursorVerts);
            startChar = current + 1;
            lineIndex++;
            // Must follow the increment of lineIndex; with the old line's end the next line would
            // not be closed at its own last character.
            lineEnd = GetLineEndPosition(gen, lineIndex);
        }
    }

    /// <summary>Shows the caret now and restarts its blink (every caret move does this).</summary>
    private void SetCaretVisible()
    {
        if (!m_AllowInput)
            return;
        m_CaretVisible = true;
        // Restarting the phase keeps the caret solid for half a period after it moves, instead of
        // vanishing mid-blink.
        m_BlinkStartTime = Time.UnscaledTime;
        SetCaretActive();
    }

    private void ResetCaretBlink() => SetCaretVisible();

    private void SetCaretActive()
    {
        if (!m_AllowInput)
            return;
        if (m_CaretBlinkRate > 0f)
        {
            // One coroutine at a time: a running blink picks up the new start time by itself.
            m_BlinkRoutine ??= StartCoroutine(CaretBlink());
        }
        else
        {
            m_CaretVisible = true;
        }
    }

    private IEnumerator CaretBlink()
    {
        m_CaretVisible = true;
        yield return null;
        while (isFocused && m_CaretBlinkRate > 0f)
        {
            float period = 1f / m_CaretBlinkRate;
            // Visible in the first half of the period. At a rate of 2 the period is 0.5 s, so the
            // caret shows for 0.25 s; 0.3 s after the start it is hidden.
            bool visible = (Time.UnscaledTime - m_BlinkStartTime) % period < period / 2f;
            if (m_CaretVisible != visible)
            {
                m_CaretVisible = visible;
                // The highlight does not depend on m_CaretVisible, so a blink during a selection
                // needs no rebuild.
                if (!HasTextSelection)
                    MarkGeometryAsDirty();
            }
            yield return null;
        }
        // With blinking switched off the caret must not be left in its hidden half.
        if (m_CaretBlinkRate <= 0f)
            m_CaretVisible = true;
        m_BlinkRoutine = null;
    }
}
