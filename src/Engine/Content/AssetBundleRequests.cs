/*
 * Wraps bundle opening and asset loading in worker tasks whose outcome is published by Finish.
 * Each task's continuation posts Finish through Runtime.Post, while reading a result early blocks
 * on the task and calls Finish directly. Both routes can therefore reach it, and _finished turns
 * the second call into a no-op.
 */
using Engine.Core;

namespace Engine.Content;

/// <summary>Opens a bundle on a worker thread; completes on the main thread. Reading <see cref="assetBundle"/>
/// before completion waits for the worker and completes at once.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<AssetBundle> _task;
    private AssetBundle _bundle;
    private bool _finished;

    internal AssetBundleCreateRequest(Func<AssetBundle> open)
    {
        _task = Task.Run(open);
        _task.ContinueWith(_ => Runtime.Post(Finish), TaskScheduler.Default);
    }

    public AssetBundle assetBundle
    {
        get
        {
            if (!_finished)
            {
                _task.Wait();
                Finish();
            }
            return _bundle;
        }
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        _bundle = _task.IsCompletedSuccessfully ? _task.Result : null;
        // The worker only opens the bundle; registering it here means FindLoaded and
        // GetAllLoadedAssetBundles don't see it until the request finishes.
        if (_bundle != null) AssetBundle.Register(_bundle);
        Complete();
    }
}

/// <summary>Loads an asset (or all assets) on a worker thread; completes on the main thread.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly Task<EngineObject[]> _task;
    private EngineObject[] _result;
    private bool _finished;

    internal AssetBundleRequest(Func<EngineObject> one, Func<EngineObject[]> all)
    {
        // A single load that finds nothing yields an array holding one null, so asset returns null
        // and allAssets, which filters nulls, is empty.
        _task = Task.Run(() => one != null ? new[] { one() } : all());
        _task.ContinueWith(_ => Runtime.Post(Finish), TaskScheduler.Default);
    }

    public EngineObject asset => Result.Length > 0 ? Result[0] : null;
    public EngineObject[] allAssets => Result.Where(o => o != null).ToArray();

    private EngineObject[] Result
    {
        get
        {
            if (!_finished)
            {
                _task.Wait();
                Finish();
            }
            return _result;
        }
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        // An exception from the loader is logged here, and the result becomes an empty array
        // rather than null.
        if (_task.IsFaulted) Debug.LogException(_task.Exception?.GetBaseException());
        _result = _task.IsCompletedSuccessfully ? _task.Result : Array.Empty<EngineObject>();
        Complete();
    }
}
