using Drovak.Engine.Core;

namespace Drovak.Game.Profile.Online;

/// <summary>
/// How the online clients do their work: on the pool, the result or the reason it failed handed to the
/// main thread's queue of the engine that asked, never thrown into the scene, never inside the call.
/// </summary>
internal static class OnlineWork
{
    public static void Run<T>(MainThreadQueue? queue, Func<Task<T>> work, Action<T> done, Action<string> failed)
    {
        void Deliver(Action action)
        {
            if (queue is null)
            {
                action();
            }
            else
            {
                queue.Post(action);
            }
        }
        // The answer is promised to the queue, so an app closing meanwhile waits for it (GameEngine.Settle).
        queue?.Expect();
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await work().ConfigureAwait(false);
                Deliver(() => done(result));
            }
            catch (OnlineException ex)
            {
                Deliver(() => failed(ex.Message));
            }
            catch (Exception ex) when (ex is OperationCanceledException or InvalidOperationException or HttpRequestException or IOException)
            {
                Deliver(() => failed("the game's server is not reachable (" + ex.Message + ")"));
            }
            finally
            {
                queue?.Arrived();
            }
        });
    }

    /// <summary>An answer that needs no server still comes later, never inside the call.</summary>
    public static void Later(MainThreadQueue? queue, Action action)
    {
        if (queue is null)
        {
            action();
        }
        else
        {
            queue.Post(action);
        }
    }

    /// <summary>The queue of the engine whose frame is running, else the one given.</summary>
    public static MainThreadQueue? Queue(MainThreadQueue? fallback) => GameEngine.Running?.MainThread ?? fallback;
}
