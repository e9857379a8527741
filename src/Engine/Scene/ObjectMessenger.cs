using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Delivers a method call with one string argument to a named scene object on the main thread, the
/// way a platform layer calls back into the game. Thread-safe; delivered at the start of the next frame.
/// </summary>
public static class ObjectMessenger
{
    private static readonly ConcurrentQueue<(string Target, string Method, string Argument)> s_Queue = new();

    public static void SendMessage(string objectName, string methodName, string argument) =>
        s_Queue.Enqueue((objectName, methodName, argument ?? string.Empty));

    internal static void Deliver()
    {
        while (s_Queue.TryDequeue(out var message))
        {
            var target = SceneObject.Find(message.Target);
            if (target == null)
            {
                Log.Warning($"SendMessage: no active object named '{message.Target}' for '{message.Method}'.");
                continue;
            }
            if (!target.SendMessage(message.Method, message.Argument))
                Log.Warning($"SendMessage: '{message.Target}' has no method '{message.Method}'.", target);
        }
    }

    internal static void Reset() => s_Queue.Clear();
}
