namespace Ombrel.Console;

/// <summary>The pool's atlas bundles.</summary>
public sealed class AtlasPoolWindow : PoolWindowBase
{
    public AtlasPoolWindow() : base(PoolType.Atlas, "<b>图集池详情:</b>")
    {
    }
}
