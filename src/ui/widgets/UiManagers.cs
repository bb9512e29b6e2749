namespace Quillbase;

/// <summary>The managers the widgets reach, looked up in the registry when needed (the widgets outlive no manager).</summary>
internal static class UiManagers
{
    public static GameManager? Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
    public static ImageManger? Images => AppFacade.Instance.GetManager<ImageManger>(ManagerName.Pic);
    public static DBManager? Store => AppFacade.Instance.GetManager<DBManager>(ManagerName.DB);
    public static MusicManager? Music => AppFacade.Instance.GetManager<MusicManager>(ManagerName.Music);
    public static LogManager? Logs => AppFacade.Instance.GetManager<LogManager>(ManagerName.Log);

    /// <summary>The server time in milliseconds; 0 without a game manager.</summary>
    public static long ServerTime => Game?.GetCurServerTime() ?? 0;
}
