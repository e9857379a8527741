namespace Engine;

/// <summary>A reference from one asset to another by the bundle holding it and its local id there.</summary>
public readonly record struct AssetReference(string Bundle, uint LocalId)
{
    public override string ToString() => $"{Bundle}#{LocalId}";
}
