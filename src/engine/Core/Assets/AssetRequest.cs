namespace Engine;

/// <summary>
/// An asset being loaded away from the main thread. A routine that yields it resumes on the next frame with the
/// asset ready (that frame waits for the load if it has not finished), so the order of frames stays fixed.
/// </summary>
public class AssetRequest : Wait
{
    private readonly Task<Asset?> task;

    internal AssetRequest(Task<Asset?> task) => this.task = task;

    public bool IsDone => task.IsCompleted;

    /// <summary>The asset once done; null when the bundle has none of that name and type, or it failed to load.</summary>
    public Asset? Asset => task.IsCompletedSuccessfully ? task.Result : null;

    /// <summary>Why the load failed (a damaged asset), once done.</summary>
    public Exception? Error => task.Exception?.InnerException;

    internal override bool IsOver(GameTime time, float began)
    {
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        return true;
    }
}

/// <summary>A request for an asset of type <typeparamref name="T"/>.</summary>
public sealed class AssetRequest<T> : AssetRequest where T : Asset
{
    internal AssetRequest(Task<Asset?> task) : base(task) { }

    public new T? Asset => base.Asset as T;
}
