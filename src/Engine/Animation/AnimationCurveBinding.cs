namespace Engine;

/// <summary>
/// A curve driving one number of an object below the animated root: <see cref="Path"/> is the object
/// ("" for the root itself, "Body/Arm" below it) and <see cref="Property"/> the number, one of
/// "localPosition.x|y|z", "localEulerAngles.x|y|z", "localScale.x|y|z", "anchoredPosition.x|y",
/// "sizeDelta.x|y", "color.r|g|b|a" (the object's UI graphic, else its sprite renderer), "alpha" (its
/// canvas group) and "active" (the object is active while the value is 0.5 or more).
/// </summary>
[Serializable]
public sealed class AnimationCurveBinding
{
    public string Path = string.Empty;
    public string Property = string.Empty;
    public AnimationCurve Curve = new();
}
