namespace Engine;

/// <summary>An asset that <see cref="EngineObject.Instantiate{T}"/> can copy (materials, meshes...).</summary>
public interface IInstantiable
{
    EngineObject CreateCopy();
}
