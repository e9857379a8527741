/*
 * Wraps transform reads and writes as extension methods, so a caller holding a transform, a scene
 * object or a component can move, rotate, scale, resize, reparent or switch it in one call. Three
 * blocks repeat nearly the same accessors; the scene object and component blocks first fetch the
 * receiver's Transform and then do the same work. Position, rotation and scale calls go straight
 * to the property, while rectangle calls pass through the private Rect cast and are skipped when
 * it yields null. No state is kept here, and a change to one accessor usually has to be repeated
 * in the other blocks.
 */
using System.Numerics;
using Engine;

namespace Kelvo;

/// <summary>
/// One-line accessors over transforms, for a transform, a scene object (its transform) or a component
/// (its transform). Each X/Y/Z setter reads the property, replaces that component and writes it back.
/// Rectangle operations act only when the transform is a rectangle transform (getters give zero otherwise).
/// </summary>
public static class EngineExtends
{
    // Transform receivers
    public static void SetPosition(this Transform t, Vector3 value) => t.Position = value;
    /// <summary>
    /// A single number fills X, Y and Z, so a value of 2 places the transform at (2, 2, 2). To
    /// change one axis and keep the others, use the setter for that axis.
    /// </summary>
    public static void SetPositionOne(this Transform t, float value) => t.Position = new Vector3(value);
    /// <summary>
    /// Vector3 is a struct, so the property hands out a copy and C# refuses an assignment to its X
    /// field through the property. The with expression builds a changed copy, which is then
    /// assigned whole: from (1, 2, 3), a value of 9 gives (9, 2, 3).
    /// </summary>
    public static void SetPositionX(this Transform t, float value) => t.Position = t.Position with { X = value };
    public static void SetPositionY(this Transform t, float value) => t.Position = t.Position with { Y = value };
    /// <summary>
    /// An axis setter costs one read and one write of the whole vector. Setting two or three axes
    /// in a row passes through the half-changed positions in between; SetPosition makes the change
    /// in one write.
    /// </summary>
    public static void SetPositionZ(this Transform t, float value) => t.Position = t.Position with { Z = value };
    /// <summary>
    /// The result is a value copy, so editing it moves nothing until it is passed back through a
    /// setter.
    /// </summary>
    public static Vector3 GetPosition(this Transform t) => t.Position;
    public static float GetPositionX(this Transform t) => t.Position.X;
    public static float GetPositionY(this Transform t) => t.Position.Y;
    public static float GetPositionZ(this Transform t) => t.Position.Z;
    public static void SetEulerAngles(this Transform t, Vector3 value) => t.EulerAngles = value;
    /// <summary>
    /// The numbers go into the vector in X, Y, Z order and are handed on as given: nothing here
    /// wraps or limits them, so 450 is passed as 450 and not as 90.
    /// </summary>
    public static void SetEulerAngles(this Transform t, float x, float y, float z) => t.EulerAngles = new Vector3(x, y, z);
    public static void SetEulerAnglesOne(this Transform t, float value) => t.EulerAngles = new Vector3(value);
    /// <summary>
    /// Y and Z are written back as the getter has just reported them, so the write covers three
    /// angles even though one changes. From (10, 20, 30), a value of 45 writes (45, 20, 30).
    /// </summary>
    public static void SetEulerAnglesX(this Transform t, float value) => t.EulerAngles = t.EulerAngles with { X = value };
    public static void SetEulerAnglesY(this Transform t, float value) => t.EulerAngles = t.EulerAngles with { Y = value };
    public static void SetEulerAnglesZ(this Transform t, float value) => t.EulerAngles = t.EulerAngles with { Z = value };
    public static Vector3 GetEulerAngles(this Transform t) => t.EulerAngles;
    public static float GetEulerAnglesX(this Transform t) => t.EulerAngles.X;
    public static float GetEulerAnglesY(this Transform t) => t.EulerAngles.Y;
    public static float GetEulerAnglesZ(this Transform t) => t.EulerAngles.Z;
    /// <summary>
    /// LocalPosition is a different property from the Position used above, so a value read with
    /// GetPosition should not be handed back through the local setters.
    /// </summary>
    public static void SetLocalPosition(this Transform t, Vector3 value) => t.LocalPosition = value;
    public static void SetLocalPosition(this Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalPositionOne(this Transform t, float value) => t.LocalPosition = new Vector3(value);
    public static void SetLocalPositionX(this Transform t, float value) => t.LocalPosition = t.LocalPosition with { X = value };
    public static void SetLocalPositionY(this Transform t, float value) => t.LocalPosition = t.LocalPosition with { Y = value };
    public static void SetLocalPositionZ(this Transform t, float value) => t.LocalPosition = t.LocalPosition with { Z = value };
    public static Vector3 GetLocalPosition(this Transform t) => t.LocalPosition;
    public static float GetLocalPositionX(this Transform t) => t.LocalPosition.X;
    public static float GetLocalPositionY(this Transform t) => t.LocalPosition.Y;
    public static float GetLocalPositionZ(this Transform t) => t.LocalPosition.Z;
    public static void SetLocalScale(this Transform t, Vector3 value) => t.LocalScale = value;
    public static void SetLocalScale(this Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);
    /// <summary>
    /// Replaces the three factors instead of multiplying them: a scale of (1, 2, 1) with a value of
    /// 3 becomes (3, 3, 3), not (3, 6, 3), so earlier proportions are lost.
    /// </summary>
    public static void SetLocalScaleOne(this Transform t, float value) => t.LocalScale = new Vector3(value);
    /// <summary>
    /// The factor is not checked, so zero and negative values reach the property as they are. The Y
    /// and Z factors keep the values read a moment before.
    /// </summary>
    public static void SetLocalScaleX(this Transform t, float value) => t.LocalScale = t.LocalScale with { X = value };
    public static void SetLocalScaleY(this Transform t, float value) => t.LocalScale = t.LocalScale with { Y = value };
    public static void SetLocalScaleZ(this Transform t, float value) => t.LocalScale = t.LocalScale with { Z = value };
    public static Vector3 GetLocalScale(this Transform t) => t.LocalScale;
    public static float GetLocalScaleX(this Transform t) => t.LocalScale.X;
    public static float GetLocalScaleY(this Transform t) => t.LocalScale.Y;
    public static float GetLocalScaleZ(this Transform t) => t.LocalScale.Z;
    public static void SetLocalEulerAngles(this Transform t, Vector3 value) => t.LocalEulerAngles = value;
    public static void SetLocalEulerAngles(this Transform t, float x, float y, float z) => t.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetLocalEulerAnglesOne(this Transform t, float value) => t.LocalEulerAngles = new Vector3(value);
    public static void SetLocalEulerAnglesX(this Transform t, float value) => t.LocalEulerAngles = t.LocalEulerAngles with { X = value };
    /// <summary>
    /// Both the read and the write use LocalEulerAngles; mixing it with EulerAngles in one
    /// statement would put values from one property into the other.
    /// </summary>
    public static void SetLocalEulerAnglesY(this Transform t, float value) => t.LocalEulerAngles = t.LocalEulerAngles with { Y = value };
    public static void SetLocalEulerAnglesZ(this Transform t, float value) => t.LocalEulerAngles = t.LocalEulerAngles with { Z = value };
    public static Vector3 GetLocalEulerAngles(this Transform t) => t.LocalEulerAngles;
    public static float GetLocalEulerAnglesX(this Transform t) => t.LocalEulerAngles.X;
    public static float GetLocalEulerAnglesY(this Transform t) => t.LocalEulerAngles.Y;
    public static float GetLocalEulerAnglesZ(this Transform t) => t.LocalEulerAngles.Z;

    /// <summary>
    /// When the transform is not a rectangle, or is null, Rect returns null and the call ends with
    /// nothing changed and nothing logged. The other rectangle setters for a transform behave the
    /// same way.
    /// </summary>
    public static void SetAnchoredPosition(this Transform t, Vector2 value)
    {
        // The pattern both tests the cast and names its result, so r is known to be non-null in
        // the statement below.
        if (Rect(t) is { } r)
            r.AnchoredPosition = value;
    }

    public static void SetAnchoredPosition(this Transform t, float x, float y)
    {
        if (Rect(t) is { } r)
            r.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// Copies the two numbers and nothing else: the anchors, pivots and parents of the two
    /// rectangles are not compared, so equal positions do not promise the same place on screen.
    /// </summary>
    public static void SetAnchoredPosition(this Transform t, RectTransform other)
    {
        // The other rectangle is read after the receiver has passed the check. A null one
        // therefore throws for a rectangle receiver and goes unnoticed for a plain transform.
        if (Rect(t) is { } r)
            r.AnchoredPosition = other.AnchoredPosition;
    }

    public static void SetAnchoredPositionOne(this Transform t, float value)
    {
        if (Rect(t) is { } r)
            r.AnchoredPosition = new Vector2(value);
    }

    /// <summary>
    /// Keeps Y: from (10, 20), a value of 5 writes (5, 20). The read and the write use the same r,
    /// so the cast is done once.
    /// </summary>
    public static void SetAnchoredPositionX(this Transform t, float value)
    {
        if (Rect(t) is { } r)
            r.AnchoredPosition = r.AnchoredPosition with { X = value };
    }

    public static void SetAnchoredPositionY(this Transform t, float value)
    {
        if (Rect(t) is { } r)
            r.AnchoredPosition = r.AnchoredPosition with { Y = value };
    }
    /// <summary>
    /// AnchoredPosition is a struct, so the null-conditional read gives a nullable value that the
    /// fallback turns into zero. A result of (0, 0) can thus mean a rectangle at zero or no
    /// rectangle; rectTransform tells the two apart.
    /// </summary>
    public static Vector2 GetAnchoredPosition(this Transform t) => Rect(t)?.AnchoredPosition ?? Vector2.Zero;
    /// <summary>
    /// A null from Rect skips the rest of the chain, X included, so the fallback is reached without
    /// an exception.
    /// </summary>
    public static float GetAnchoredPositionX(this Transform t) => Rect(t)?.AnchoredPosition.X ?? 0f;
    public static float GetAnchoredPositionY(this Transform t) => Rect(t)?.AnchoredPosition.Y ?? 0f;

    public static void SetAnchoredPosition3D(this Transform t, Vector3 value)
    {
        if (Rect(t) is { } r)
            r.AnchoredPosition3D = value;
    }

    public static void SetAnchoredPosition3DOne(this Transform t, float value)
    {
        if (Rect(t) is { } r)
            r.AnchoredPosition3D = new Vector3(value);
    }

    /// <summary>
    /// Reads and writes the three-part property, so Y and Z survive: from (10, 20, 5), a value of 7
    /// writes (7, 20, 5).
    /// </summary>
    public static void SetAnchoredPosition3DX(this Transform t, float value)
    {
        if (Rect(t) is { } r)
            r.AnchoredPosition3D = r.AnchoredPosition3D with { X = value };
    }

    public static void SetAnchoredPosition3DY(this Transform t, float value)
    {
        if (Rect(t) is { } r)
            r.AnchoredPosition3D = r.AnchoredPosition3D with { Y = value };
    }

    public static void SetAnchoredPosition3DZ(this Transform t, float value)
    {
        if (Rect(t) is { } r)
            r.AnchoredPosition3D = r.AnchoredPosition3D with { Z = value };
    }
    public static Vector3 GetAnchoredPosition3D(this Transform t) => Rect(t)?.AnchoredPosition3D ?? Vector3.Zero;
    public static float GetAnchoredPosition3DX(this Transform t) => Rect(t)?.AnchoredPosition3D.X ?? 0f;
    public static float GetAnchoredPosition3DY(this Transform t) => Rect(t)?.AnchoredPosition3D.Y ?? 0f;
    public static float GetAnchoredPosition3DZ(this Transform t) => Rect(t)?.AnchoredPosition3D.Z ?? 0f;
    /// <summary>
    /// Sets SizeDelta alone and does not touch the anchors. The size that GetRectWidth and
    /// GetRectHeight report comes from another property, Rect.
    /// </summary>
    public static void SetSizeDelta(this Transform t, Vector2 value)
    {
        if (Rect(t) is { } r)
            r.SizeDelta = value;
    }
    public static void SetSizeDelta(this Transform t, float x, float y)
    {
        if (Rect(t) is { } r)
            r.SizeDelta = new Vector2(x, y);
    }
    public static void SetSizeDeltaOne(this Transform t, float value)
    {
        if (Rect(t) is { } r)
            r.SizeDelta = new Vector2(value);
    }
    /// <summary>
    /// From (100, 50), a value of 200 writes (200, 50); nothing here rejects a negative or zero
    /// size.
    /// </summary>
    public static void SetSizeDeltaX(this Transform t, float value)
    {
        if (Rect(t) is { } r)
            r.SizeDelta = r.SizeDelta with { X = value };
    }
    public static void SetSizeDeltaY(this Transform t, float value)
    {
        if (Rect(t) is { } r)
            r.SizeDelta = r.SizeDelta with { Y = value };
    }
    public static Vector2 GetSizeDelta(this Transform t) => Rect(t)?.SizeDelta ?? Vector2.Zero;
    public static float GetSizeDeltaX(this Transform t) => Rect(t)?.SizeDelta.X ?? 0f;
    public static float GetSizeDeltaY(this Transform t) => Rect(t)?.SizeDelta.Y ?? 0f;
    /// <summary>
    /// Taken from Rect, not from SizeDelta.X, so the number need not equal the one passed to
    /// SetSizeDeltaX. This class has no setter for Rect; its size changes go through SizeDelta.
    /// </summary>
    public static float GetRectWidth(this Transform t) => Rect(t)?.Rect.Width ?? 0f;
    public static float GetRectHeight(this Transform t) => Rect(t)?.Rect.Height ?? 0f;
    /// <summary>
    /// The switch is made on the scene object that holds the transform, so it concerns that object
    /// as a whole.
    /// </summary>
    public static void SetActive(this Transform t, bool value) => t.SceneObject.SetActive(value);
    /// <summary>
    /// A null parent is handed on as a null transform instead of failing here. The two-argument
    /// call has to be the transform's own SetParent, since the extensions of that name take one
    /// argument besides the receiver, so it does not call itself.
    /// </summary>
    public static void SetParent(this Transform t, SceneObject parent) => t.SetParent(parent?.Transform, true);
    /// <summary>
    /// Gives null for a plain transform, unlike the getters above that fall back to zero, so
    /// callers have to test the result before using it.
    /// </summary>
    public static RectTransform? rectTransform(this Transform t) => Rect(t);

    // SceneObject receivers
    public static void SetPosition(this SceneObject o, Vector3 value) => o.Transform.Position = value;
    /// <summary>
    /// The scene object must exist: with a null receiver, reading its Transform throws before
    /// anything is written. That holds for the rest of this block, rectangle calls included.
    /// </summary>
    public static void SetPositionOne(this SceneObject o, float value) => o.Transform.Position = new Vector3(value);
    public static void SetPositionX(this SceneObject o, float value) => o.Transform.Position = o.Transform.Position with { X = value };
    /// <summary>
    /// The transform is looked up twice, once to read the old vector and once to store the new one.
    /// From (4, 5, 6), a value of 0 writes (4, 0, 6).
    /// </summary>
    public static void SetPositionY(this SceneObject o, float value) => o.Transform.Position = o.Transform.Position with { Y = value };
    public static void SetPositionZ(this SceneObject o, float value) => o.Transform.Position = o.Transform.Position with { Z = value };
    public static Vector3 GetPosition(this SceneObject o) => o.Transform.Position;
    public static float GetPositionX(this SceneObject o) => o.Transform.Position.X;
    public static float GetPositionY(this SceneObject o) => o.Transform.Position.Y;
    public static float GetPositionZ(this SceneObject o) => o.Transform.Position.Z;
    public static void SetEulerAngles(this SceneObject o, Vector3 value) => o.Transform.EulerAngles = value;
    public static void SetEulerAngles(this SceneObject o, float x, float y, float z) => o.Transform.EulerAngles = new Vector3(x, y, z);
    public static void SetEulerAnglesOne(this SceneObject o, float value) => o.Transform.EulerAngles = new Vector3(value);
    public static void SetEulerAnglesX(this SceneObject o, float value) => o.Transform.EulerAngles = o.Transform.EulerAngles with { X = value };
    public static void SetEulerAnglesY(this SceneObject o, float value) => o.Transform.EulerAngles = o.Transform.EulerAngles with { Y = value };
    /// <summary>
    /// X and Y are what the getter returned during this call, so from (0, 90, 0) a value of 15
    /// writes (0, 90, 15).
    /// </summary>
    public static void SetEulerAnglesZ(this SceneObject o, float value) => o.Transform.EulerAngles = o.Transform.EulerAngles with { Z = value };
    public static Vector3 GetEulerAngles(this SceneObject o) => o.Transform.EulerAngles;
    public static float GetEulerAnglesX(this SceneObject o) => o.Transform.EulerAngles.X;
    public static float GetEulerAnglesY(this SceneObject o) => o.Transform.EulerAngles.Y;
    public static float GetEulerAnglesZ(this SceneObject o) => o.Transform.EulerAngles.Z;
    public static void SetLocalPosition(this SceneObject o, Vector3 value) => o.Transform.LocalPosition = value;
    public static void SetLocalPosition(this SceneObject o, float x, float y, float z) => o.Transform.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalPositionOne(this SceneObject o, float value) => o.Transform.LocalPosition = new Vector3(value);
    public static void SetLocalPositionX(this SceneObject o, float value) => o.Transform.LocalPosition = o.Transform.LocalPosition with { X = value };
    public static void SetLocalPositionY(this SceneObject o, float value) => o.Transform.LocalPosition = o.Transform.LocalPosition with { Y = value };
    /// <summary>
    /// From (3, 4, 0), a value of -10 writes (3, 4, -10), so the object keeps its local X and Y.
    /// </summary>
    public static void SetLocalPositionZ(this SceneObject o, float value) => o.Transform.LocalPosition = o.Transform.LocalPosition with { Z = value };
    public static Vector3 GetLocalPosition(this SceneObject o) => o.Transform.LocalPosition;
    public static float GetLocalPositionX(this SceneObject o) => o.Transform.LocalPosition.X;
    public static float GetLocalPositionY(this SceneObject o) => o.Transform.LocalPosition.Y;
    public static float GetLocalPositionZ(this SceneObject o) => o.Transform.LocalPosition.Z;
    public static void SetLocalScale(this SceneObject o, Vector3 value) => o.Transform.LocalScale = value;
    public static void SetLocalScale(this SceneObject o, float x, float y, float z) => o.Transform.LocalScale = new Vector3(x, y, z);
    /// <summary>
    /// A uniform factor: 1 writes (1, 1, 1), the same unscaled state that SafeAreaLayout gives its
    /// objects.
    /// </summary>
    public static void SetLocalScaleOne(this SceneObject o, float value) => o.Transform.LocalScale = new Vector3(value);
    public static void SetLocalScaleX(this SceneObject o, float value) => o.Transform.LocalScale = o.Transform.LocalScale with { X = value };
    public static void SetLocalScaleY(this SceneObject o, float value) => o.Transform.LocalScale = o.Transform.LocalScale with { Y = value };
    public static void SetLocalScaleZ(this SceneObject o, float value) => o.Transform.LocalScale = o.Transform.LocalScale with { Z = value };
    public static Vector3 GetLocalScale(this SceneObject o) => o.Transform.LocalScale;
    public static float GetLocalScaleX(this SceneObject o) => o.Transform.LocalScale.X;
    public static float GetLocalScaleY(this SceneObject o) => o.Transform.LocalScale.Y;
    public static float GetLocalScaleZ(this SceneObject o) => o.Transform.LocalScale.Z;
    public static void SetLocalEulerAngles(this SceneObject o, Vector3 value) => o.Transform.LocalEulerAngles = value;
    public static void SetLocalEulerAngles(this SceneObject o, float x, float y, float z) => o.Transform.LocalEulerAngles = new Vector3(x, y, z);
    /// <summary>
    /// A value of 0 clears the three local angles in one write, giving the same (0, 0, 0) that
    /// SafeAreaLayout sets on new objects.
    /// </summary>
    public static void SetLocalEulerAnglesOne(this SceneObject o, float value) => o.Transform.LocalEulerAngles = new Vector3(value);
    public static void SetLocalEulerAnglesX(this SceneObject o, float value) => o.Transform.LocalEulerAngles = o.Transform.LocalEulerAngles with { X = value };
    public static void SetLocalEulerAnglesY(this SceneObject o, float value) => o.Transform.LocalEulerAngles = o.Transform.LocalEulerAngles with { Y = value };
    public static void SetLocalEulerAnglesZ(this SceneObject o, float value) => o.Transform.LocalEulerAngles = o.Transform.LocalEulerAngles with { Z = value };
    public static Vector3 GetLocalEulerAngles(this SceneObject o) => o.Transform.LocalEulerAngles;
    public static float GetLocalEulerAnglesX(this SceneObject o) => o.Transform.LocalEulerAngles.X;
    public static float GetLocalEulerAnglesY(this SceneObject o) => o.Transform.LocalEulerAngles.Y;
    public static float GetLocalEulerAnglesZ(this SceneObject o) => o.Transform.LocalEulerAngles.Z;

    /// <summary>
    /// Anchor setters exist for scene objects and components but not in the transform block, where
    /// a caller can go through rectTransform instead. The numbers are not limited or compared with
    /// AnchorMax here.
    /// </summary>
    public static void SetAnchorMin(this SceneObject o, float x, float y)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchorMin = new Vector2(x, y);
    }

    /// <summary>
    /// Works as a pair with SetAnchorMin: (0, 1) there and (1, 1) here give the full-width top edge
    /// that SafeAreaLayout uses for its upper band.
    /// </summary>
    public static void SetAnchorMax(this SceneObject o, float x, float y)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchorMax = new Vector2(x, y);
    }

    public static void SetAnchoredPosition(this SceneObject o, Vector2 value)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition = value;
    }

    public static void SetAnchoredPosition(this SceneObject o, float x, float y)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// Takes a rectangle transform as the source, not a scene object. The value is a one-time copy:
    /// the receiver does not follow later moves of the other one.
    /// </summary>
    public static void SetAnchoredPosition(this SceneObject o, RectTransform other)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition = other.AnchoredPosition;
    }

    public static void SetAnchoredPositionOne(this SceneObject o, float value)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition = new Vector2(value);
    }

    public static void SetAnchoredPositionX(this SceneObject o, float value)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition = r.AnchoredPosition with { X = value };
    }

    public static void SetAnchoredPositionY(this SceneObject o, float value)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition = r.AnchoredPosition with { Y = value };
    }
    /// <summary>
    /// Zero stands in for a missing rectangle but not for a missing object: a null receiver throws
    /// while its Transform is read.
    /// </summary>
    public static Vector2 GetAnchoredPosition(this SceneObject o) => Rect(o.Transform)?.AnchoredPosition ?? Vector2.Zero;
    public static float GetAnchoredPositionX(this SceneObject o) => Rect(o.Transform)?.AnchoredPosition.X ?? 0f;
    public static float GetAnchoredPositionY(this SceneObject o) => Rect(o.Transform)?.AnchoredPosition.Y ?? 0f;

    public static void SetAnchoredPosition3D(this SceneObject o, Vector3 value)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition3D = value;
    }

    public static void SetAnchoredPosition3DOne(this SceneObject o, float value)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition3D = new Vector3(value);
    }

    public static void SetAnchoredPosition3DX(this SceneObject o, float value)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition3D = r.AnchoredPosition3D with { X = value };
    }

    public static void SetAnchoredPosition3DY(this SceneObject o, float value)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition3D = r.AnchoredPosition3D with { Y = value };
    }

    /// <summary>
    /// From (10, 20, 5), a value of 0 writes (10, 20, 0); going through the Vector3 property is
    /// what lets Z be replaced.
    /// </summary>
    public static void SetAnchoredPosition3DZ(this SceneObject o, float value)
    {
        if (Rect(o.Transform) is { } r)
            r.AnchoredPosition3D = r.AnchoredPosition3D with { Z = value };
    }
    /// <summary>
    /// The fallback is a full zero vector, so the result can be used in arithmetic without a null
    /// test, at the price of hiding that no rectangle was there.
    /// </summary>
    public static Vector3 GetAnchoredPosition3D(this SceneObject o) => Rect(o.Transform)?.AnchoredPosition3D ?? Vector3.Zero;
    public static float GetAnchoredPosition3DX(this SceneObject o) => Rect(o.Transform)?.AnchoredPosition3D.X ?? 0f;
    public static float GetAnchoredPosition3DY(this SceneObject o) => Rect(o.Transform)?.AnchoredPosition3D.Y ?? 0f;
    public static float GetAnchoredPosition3DZ(this SceneObject o) => Rect(o.Transform)?.AnchoredPosition3D.Z ?? 0f;
    public static void SetSizeDelta(this SceneObject o, Vector2 value)
    {
        if (Rect(o.Transform) is { } r)
            r.SizeDelta = value;
    }
    public static void SetSizeDelta(this SceneObject o, float x, float y)
    {
        if (Rect(o.Transform) is { } r)
            r.SizeDelta = new Vector2(x, y);
    }
    public static void SetSizeDeltaOne(this SceneObject o, float value)
    {
        if (Rect(o.Transform) is { } r)
            r.SizeDelta = new Vector2(value);
    }
    public static void SetSizeDeltaX(this SceneObject o, float value)
    {
        if (Rect(o.Transform) is { } r)
            r.SizeDelta = r.SizeDelta with { X = value };
    }
    public static void SetSizeDeltaY(this SceneObject o, float value)
    {
        if (Rect(o.Transform) is { } r)
            r.SizeDelta = r.SizeDelta with { Y = value };
    }
    /// <summary>
    /// Returns the same SizeDelta that the setters write, so a value read here can be changed and
    /// passed back to SetSizeDelta. The numbers from GetRectWidth and GetRectHeight are not meant
    /// for that round trip.
    /// </summary>
    public static Vector2 GetSizeDelta(this SceneObject o) => Rect(o.Transform)?.SizeDelta ?? Vector2.Zero;
    public static float GetSizeDeltaX(this SceneObject o) => Rect(o.Transform)?.SizeDelta.X ?? 0f;
    public static float GetSizeDeltaY(this SceneObject o) => Rect(o.Transform)?.SizeDelta.Y ?? 0f;
    public static float GetRectWidth(this SceneObject o) => Rect(o.Transform)?.Rect.Width ?? 0f;
    public static float GetRectHeight(this SceneObject o) => Rect(o.Transform)?.Rect.Height ?? 0f;
    /// <summary>
    /// Goes to the transform and back to the scene object it belongs to, the same route as the
    /// component overload.
    /// </summary>
    public static void SetActive(this SceneObject o, bool value) => o.Transform.SceneObject.SetActive(value);
    /// <summary>
    /// A null parent skips the Transform read and is passed on as null, while a null receiver still
    /// throws.
    /// </summary>
    public static void SetParent(this SceneObject o, SceneObject parent) => o.Transform.SetParent(parent?.Transform, true);
    /// <summary>
    /// Takes the parent's transform directly, so no lookup on the parent is needed and a null goes
    /// through unchanged.
    /// </summary>
    public static void SetParent(this SceneObject o, Transform parent) => o.Transform.SetParent(parent, true);
    public static RectTransform? rectTransform(this SceneObject o) => Rect(o.Transform);

    // Component receivers
    public static void SetPosition(this Component c, Vector3 value) => c.Transform.Position = value;
    /// <summary>
    /// The target is the transform of the object the component sits on, so its other components
    /// move with it; the component has no position of its own.
    /// </summary>
    public static void SetPositionOne(this Component c, float value) => c.Transform.Position = new Vector3(value);
    public static void SetPositionX(this Component c, float value) => c.Transform.Position = c.Transform.Position with { X = value };
    public static void SetPositionY(this Component c, float value) => c.Transform.Position = c.Transform.Position with { Y = value };
    public static void SetPositionZ(this Component c, float value) => c.Transform.Position = c.Transform.Position with { Z = value };
    public static Vector3 GetPosition(this Component c) => c.Transform.Position;
    /// <summary>
    /// Reads the whole vector to return one part. Code that needs two or three parts can call
    /// GetPosition once and take them from the copy.
    /// </summary>
    public static float GetPositionX(this Component c) => c.Transform.Position.X;
    public static float GetPositionY(this Component c) => c.Transform.Position.Y;
    public static float GetPositionZ(this Component c) => c.Transform.Position.Z;
    public static void SetEulerAngles(this Component c, Vector3 value) => c.Transform.EulerAngles = value;
    public static void SetEulerAngles(this Component c, float x, float y, float z) => c.Transform.EulerAngles = new Vector3(x, y, z);
    public static void SetEulerAnglesOne(this Component c, float value) => c.Transform.EulerAngles = new Vector3(value);
    /// <summary>
    /// From (0, 180, 0), a value of 30 writes (30, 180, 0); the angle replaces the old X and is not
    /// added to it.
    /// </summary>
    public static void SetEulerAnglesX(this Component c, float value) => c.Transform.EulerAngles = c.Transform.EulerAngles with { X = value };
    public static void SetEulerAnglesY(this Component c, float value) => c.Transform.EulerAngles = c.Transform.EulerAngles with { Y = value };
    public static void SetEulerAnglesZ(this Component c, float value) => c.Transform.EulerAngles = c.Transform.EulerAngles with { Z = value };
    public static Vector3 GetEulerAngles(this Component c) => c.Transform.EulerAngles;
    public static float GetEulerAnglesX(this Component c) => c.Transform.EulerAngles.X;
    public static float GetEulerAnglesY(this Component c) => c.Transform.EulerAngles.Y;
    public static float GetEulerAnglesZ(this Component c) => c.Transform.EulerAngles.Z;
    public static void SetLocalPosition(this Component c, Vector3 value) => c.Transform.LocalPosition = value;
    public static void SetLocalPosition(this Component c, float x, float y, float z) => c.Transform.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalPositionOne(this Component c, float value) => c.Transform.LocalPosition = new Vector3(value);
    public static void SetLocalPositionX(this Component c, float value) => c.Transform.LocalPosition = c.Transform.LocalPosition with { X = value };
    public static void SetLocalPositionY(this Component c, float value) => c.Transform.LocalPosition = c.Transform.LocalPosition with { Y = value };
    public static void SetLocalPositionZ(this Component c, float value) => c.Transform.LocalPosition = c.Transform.LocalPosition with { Z = value };
    public static Vector3 GetLocalPosition(this Component c) => c.Transform.LocalPosition;
    public static float GetLocalPositionX(this Component c) => c.Transform.LocalPosition.X;
    public static float GetLocalPositionY(this Component c) => c.Transform.LocalPosition.Y;
    public static float GetLocalPositionZ(this Component c) => c.Transform.LocalPosition.Z;
    /// <summary>
    /// Assigns LocalScale, the one scale property used in this class; position and angles have both
    /// a plain and a local form, scale has no plain one.
    /// </summary>
    public static void SetLocalScale(this Component c, Vector3 value) => c.Transform.LocalScale = value;
    public static void SetLocalScale(this Component c, float x, float y, float z) => c.Transform.LocalScale = new Vector3(x, y, z);
    public static void SetLocalScaleOne(this Component c, float value) => c.Transform.LocalScale = new Vector3(value);
    public static void SetLocalScaleX(this Component c, float value) => c.Transform.LocalScale = c.Transform.LocalScale with { X = value };
    public static void SetLocalScaleY(this Component c, float value) => c.Transform.LocalScale = c.Transform.LocalScale with { Y = value };
    public static void SetLocalScaleZ(this Component c, float value) => c.Transform.LocalScale = c.Transform.LocalScale with { Z = value };
    public static Vector3 GetLocalScale(this Component c) => c.Transform.LocalScale;
    public static float GetLocalScaleX(this Component c) => c.Transform.LocalScale.X;
    public static float GetLocalScaleY(this Component c) => c.Transform.LocalScale.Y;
    public static float GetLocalScaleZ(this Component c) => c.Transform.LocalScale.Z;
    public static void SetLocalEulerAngles(this Component c, Vector3 value) => c.Transform.LocalEulerAngles = value;
    public static void SetLocalEulerAngles(this Component c, float x, float y, float z) => c.Transform.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetLocalEulerAnglesOne(this Component c, float value) => c.Transform.LocalEulerAngles = new Vector3(value);
    public static void SetLocalEulerAnglesX(this Component c, float value) => c.Transform.LocalEulerAngles = c.Transform.LocalEulerAngles with { X = value };
    public static void SetLocalEulerAnglesY(this Component c, float value) => c.Transform.LocalEulerAngles = c.Transform.LocalEulerAngles with { Y = value };
    /// <summary>
    /// Starts from LocalEulerAngles and returns to it: from (0, 45, 0), a value of 90 writes (0,
    /// 45, 90), whatever EulerAngles reports at that time.
    /// </summary>
    public static void SetLocalEulerAnglesZ(this Component c, float value) => c.Transform.LocalEulerAngles = c.Transform.LocalEulerAngles with { Z = value };
    public static Vector3 GetLocalEulerAngles(this Component c) => c.Transform.LocalEulerAngles;
    public static float GetLocalEulerAnglesX(this Component c) => c.Transform.LocalEulerAngles.X;
    public static float GetLocalEulerAnglesY(this Component c) => c.Transform.LocalEulerAngles.Y;
    public static float GetLocalEulerAnglesZ(this Component c) => c.Transform.LocalEulerAngles.Z;

    /// <summary>
    /// Min and max are written by separate calls, so a change of both passes through a state with
    /// one new and one old anchor. A stretch over the whole parent is (0, 0) here and (1, 1) in
    /// SetAnchorMax.
    /// </summary>
    public static void SetAnchorMin(this Component c, float x, float y)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchorMin = new Vector2(x, y);
    }

    public static void SetAnchorMax(this Component c, float x, float y)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchorMax = new Vector2(x, y);
    }

    public static void SetAnchoredPosition(this Component c, Vector2 value)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition = value;
    }

    public static void SetAnchoredPosition(this Component c, float x, float y)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition = new Vector2(x, y);
    }

    public static void SetAnchoredPosition(this Component c, RectTransform other)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition = other.AnchoredPosition;
    }

    public static void SetAnchoredPositionOne(this Component c, float value)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition = new Vector2(value);
    }

    public static void SetAnchoredPositionX(this Component c, float value)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition = r.AnchoredPosition with { X = value };
    }

    public static void SetAnchoredPositionY(this Component c, float value)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition = r.AnchoredPosition with { Y = value };
    }
    /// <summary>
    /// Check rectTransform first where zero would be a valid position, since the same (0, 0) is
    /// returned for a component on a plain transform.
    /// </summary>
    public static Vector2 GetAnchoredPosition(this Component c) => Rect(c.Transform)?.AnchoredPosition ?? Vector2.Zero;
    public static float GetAnchoredPositionX(this Component c) => Rect(c.Transform)?.AnchoredPosition.X ?? 0f;
    public static float GetAnchoredPositionY(this Component c) => Rect(c.Transform)?.AnchoredPosition.Y ?? 0f;

    public static void SetAnchoredPosition3D(this Component c, Vector3 value)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition3D = value;
    }

    /// <summary>
    /// Gives Z the value as well, so 10 writes (10, 10, 10); SetAnchoredPositionOne takes a
    /// two-part vector and leaves Z out of the write.
    /// </summary>
    public static void SetAnchoredPosition3DOne(this Component c, float value)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition3D = new Vector3(value);
    }

    public static void SetAnchoredPosition3DX(this Component c, float value)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition3D = r.AnchoredPosition3D with { X = value };
    }

    public static void SetAnchoredPosition3DY(this Component c, float value)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition3D = r.AnchoredPosition3D with { Y = value };
    }

    public static void SetAnchoredPosition3DZ(this Component c, float value)
    {
        if (Rect(c.Transform) is { } r)
            r.AnchoredPosition3D = r.AnchoredPosition3D with { Z = value };
    }
    public static Vector3 GetAnchoredPosition3D(this Component c) => Rect(c.Transform)?.AnchoredPosition3D ?? Vector3.Zero;
    public static float GetAnchoredPosition3DX(this Component c) => Rect(c.Transform)?.AnchoredPosition3D.X ?? 0f;
    public static float GetAnchoredPosition3DY(this Component c) => Rect(c.Transform)?.AnchoredPosition3D.Y ?? 0f;
    public static float GetAnchoredPosition3DZ(this Component c) => Rect(c.Transform)?.AnchoredPosition3D.Z ?? 0f;
    public static void SetSizeDelta(this Component c, Vector2 value)
    {
        if (Rect(c.Transform) is { } r)
            r.SizeDelta = value;
    }
    public static void SetSizeDelta(this Component c, float x, float y)
    {
        if (Rect(c.Transform) is { } r)
            r.SizeDelta = new Vector2(x, y);
    }
    public static void SetSizeDeltaOne(this Component c, float value)
    {
        if (Rect(c.Transform) is { } r)
            r.SizeDelta = new Vector2(value);
    }
    /// <summary>
    /// The new X replaces the old one instead of growing it: (100, 50) with a value of 20 becomes
    /// (20, 50), not (120, 50).
    /// </summary>
    public static void SetSizeDeltaX(this Component c, float value)
    {
        if (Rect(c.Transform) is { } r)
            r.SizeDelta = r.SizeDelta with { X = value };
    }
    public static void SetSizeDeltaY(this Component c, float value)
    {
        if (Rect(c.Transform) is { } r)
            r.SizeDelta = r.SizeDelta with { Y = value };
    }
    public static Vector2 GetSizeDelta(this Component c) => Rect(c.Transform)?.SizeDelta ?? Vector2.Zero;
    public static float GetSizeDeltaX(this Component c) => Rect(c.Transform)?.SizeDelta.X ?? 0f;
    public static float GetSizeDeltaY(this Component c) => Rect(c.Transform)?.SizeDelta.Y ?? 0f;
    /// <summary>
    /// A component on a plain transform reports a width of 0, so code that divides by the result
    /// needs a check for zero.
    /// </summary>
    public static float GetRectWidth(this Component c) => Rect(c.Transform)?.Rect.Width ?? 0f;
    public static float GetRectHeight(this Component c) => Rect(c.Transform)?.Rect.Height ?? 0f;
    /// <summary>
    /// Switches the whole scene object, while SetEnabled below switches a single behaviour, so the
    /// two are not interchangeable.
    /// </summary>
    public static void SetActive(this Component c, bool value) => c.Transform.SceneObject.SetActive(value);
    /// <summary>
    /// Places the transform of the component's scene object under the parent's transform, so the
    /// whole object is moved in the hierarchy and not the component alone.
    /// </summary>
    public static void SetParent(this Component c, SceneObject parent) => c.Transform.SetParent(parent?.Transform, true);
    public static void SetParent(this Component c, Transform parent) => c.Transform.SetParent(parent, true);
    /// <summary>
    /// Does not add a rectangle where there is none: the result is a cast of the existing
    /// transform, or null.
    /// </summary>
    public static RectTransform? rectTransform(this Component c) => Rect(c.Transform);

    /// <summary>
    /// Sets the flag on this behaviour alone; the active state of its scene object is not written
    /// here.
    /// </summary>
    public static void SetEnabled(this Behaviour behaviour, bool value) => behaviour.Enabled = value;

    /// <summary>The transform as a rectangle transform when it is exactly one.</summary>
    private static RectTransform? Rect(Transform transform) => transform as RectTransform;

}
