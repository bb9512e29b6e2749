using System.Collections.Concurrent;
using Engine;

namespace Quillbase;

/// <summary>
/// The host's mailbox into the game: answers posted from any thread, delivered on the main thread as messages by
/// method name to the managers' scene object (where the platform bridge and the game manager listen).
/// </summary>
public sealed class HostMessages
{
    private readonly ConcurrentQueue<(string Method, string Argument)> queue = new();

    public void Post(string method, string argument) => queue.Enqueue((method, argument));

    public bool IsEmpty => queue.IsEmpty;

    /// <summary>Sends every waiting answer to <paramref name="target"/>, in the order posted.</summary>
    public void Deliver(GameObject? target)
    {
        while (queue.TryDequeue(out var m))
            if (target.IsAlive()) target.SendMessage(m.Method, m.Argument);
    }
}
