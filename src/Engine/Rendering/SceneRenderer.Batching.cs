namespace Engine.Rendering;

internal sealed partial class SceneRenderer
{
    List<StaticBatch> _batches = new();
    int _batchVersion = -1;

    /// <summary>Number of merged static meshes (each one draw call).</summary>
    public int StaticBatchCount => _batches.Count;

    /// <summary>Rebuilds the static batches when the set of static renderers changed.</summary>
    void EnsureStaticBatches()
    {
        if (_batchVersion == _rw.StaticVersion) return;
        _batchVersion = _rw.StaticVersion;
        // The old batches' GPU copies go with the next sweep once unreferenced.
        _batches = StaticBatcher.Build(_rw.Renderers);
    }

    void DisposeBatches() => _batches.Clear();
}
