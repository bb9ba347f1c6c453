using System.Collections.Concurrent;
using Dicefront.Engine;

namespace Dicefront.Game.UI;

/// <summary>
/// Runs actions queued from any thread (network and service callbacks) on the main thread, once per
/// frame, so no game state is touched from another thread.
/// </summary>
public sealed class ExecuteOnMainThread : Component
{
    public const string ObjectName = "ExecuteOnMainThread";

    public readonly ConcurrentQueue<Action> RunOnMainThread = new();

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        if (action != null) RunOnMainThread.Enqueue(action);
    }

    protected override void Awake()
    {
        if (!World.Services.Has<ExecuteOnMainThread>()) World.Services.Set(this);
    }

    protected override void Update(float dt) => Drain();

    /// <summary>Runs queued actions until the queue is found empty.</summary>
    public void Drain()
    {
        while (RunOnMainThread.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // one faulty callback must not stop the others or the frame
                World.Log.Write("ExecuteOnMainThread: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>Creates the queue's object, kept across scene loads and registered as a service.</summary>
    public static ExecuteOnMainThread Create(World world)
    {
        var obj = world.CreateObject(ObjectName);
        obj.DontDestroyOnLoad = true;
        var queue = obj.AddComponent<ExecuteOnMainThread>();
        world.Services.Set(queue);
        return queue;
    }
}
