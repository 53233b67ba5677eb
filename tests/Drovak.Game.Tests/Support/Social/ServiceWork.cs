using Drovak.Engine.Core;
using Drovak.Game.Profile.Online;
using Microsoft.Data.Sqlite;

namespace Drovak.Game.Tests.Support.Social;

/// <summary>
/// How the profile services do their work: on a pool thread (or at once, for tests), the result or the
/// reason it failed handed to the main thread's queue, never thrown across into the scene.
/// </summary>
internal static class ServiceWork
{
    public static void Run<T>(bool background, MainThreadQueue? queue, string service, Func<T> work, Action<T> done, Action<string> failed)
    {
        void Deliver(Action action) => OnlineWork.Later(queue, action);
        // The answer is promised to the queue, so an app closing meanwhile waits for it (GameEngine.Settle).
        queue?.Expect();
        void Work()
        {
            try
            {
                var result = work();
                Deliver(() => done(result));
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                var reason = service + " unavailable (" + ex.Message + ")";
                Deliver(() => failed(reason));
            }
            finally
            {
                queue?.Arrived();
            }
        }
        if (background)
        {
            _ = Task.Run(Work);
        }
        else
        {
            Work();
        }
    }
}
