namespace Engine;

/// <summary>
/// A list of shader variants to compile ahead of use. Shaders here are compiled when they are first
/// bound, so warming up only records that it was asked for.
/// </summary>
public sealed class ShaderVariantCollection : EngineObject
{
    public ShaderVariantCollection(string name = "")
    {
        Name = name;
    }

    public bool IsWarmedUp { get; private set; }

    public int ShaderCount => 0;

    public int VariantCount => 0;

    public void WarmUp() => IsWarmedUp = true;

    private protected override void DestroyNow() => MarkDestroyed();
}
