namespace Quillbase;

/// <summary>The analytics recorder of the publisher platform.</summary>
public interface IAnalytics
{
    /// <summary>Starts the recorder with the edition's application id and channel.</summary>
    void Start(string appId, string channel);

    /// <summary>Records one named event.</summary>
    void Event(string name);

    /// <summary>Ends the play session (the application quits).</summary>
    void EndSession();

    /// <summary>The process is being ended.</summary>
    void ProcessKilled();
}
