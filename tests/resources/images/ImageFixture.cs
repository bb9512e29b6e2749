using Engine;
using Quillbase;
using Resources.Tests.Store;

namespace Resources.Tests.Images;

/// <summary>The store fixture with an open database holding the given rows and an image manager beside the store.</summary>
internal sealed class ImageFixture : IDisposable
{
    public readonly StoreFixture Store = new();
    public readonly ImageManger Images;

    public ImageFixture(params (string Key, byte[] Value)[] rows)
    {
        Store.CreateDatabase(rows);
        Store.OpenDb();
        Images = Store.Root.AddComponent<ImageManger>();
        AppFacade.Instance.AddManager(ManagerName.Pic, Images);
    }

    public World World => Store.World;
    public DBManager Db => Store.Db;

    public void Frames(int n) => Store.Frames(n);

    public int Until(Func<bool> done, int limit = 300) => Store.Until(done, limit);

    /// <summary>Runs frames until the store has answered everything asked so far.</summary>
    public void Settle()
    {
        // A command taken up is in none of the queues while the worker runs it; the frame after shows its answer queued.
        var quiet = 0;
        Store.Until(() =>
        {
            quiet = Idle ? quiet + 1 : 0;
            return quiet >= 2;
        });
    }

    private bool Idle => Db.DataList.Count == 0 && Db.ResultDataList.Count == 0 && Db.RunningList.Count == 0;

    public int LogCount(string fragment) => Store.LogCount(fragment);

    public void Dispose() => Store.Dispose();
}
