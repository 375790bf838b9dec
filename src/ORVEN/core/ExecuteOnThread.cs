using System.Collections;
using System.Runtime.ExceptionServices;
using Stage.Util;

namespace ORVEN.Core;

/// <summary>
/// Runs an action on a new thread while a routine waits for it. The action must not touch the
/// engine. Stopping the routine does not stop the thread; it runs to its end unobserved.
/// </summary>
public static class ExecuteOnThread
{
    public static IEnumerator Execute(Action inAction)
    {
        ArgumentNullException.ThrowIfNull(inAction);
        return Run(inAction);
    }

    /// <summary>As <see cref="Execute"/>, with an action that fills the cell; read it once the routine has ended.</summary>
    public static IEnumerator ExecuteWithResult<T>(Action<Ref<T>> inAction, Ref<T> ioResult)
    {
        ArgumentNullException.ThrowIfNull(inAction);
        ArgumentNullException.ThrowIfNull(ioResult);
        return Run(() => inAction(ioResult));
    }

    private static IEnumerator Run(Action inAction)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception left on a worker thread would end the process: it is handed back to the
            // routine, which fails with it on the main thread.
            try
            {
                inAction();
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        {
            IsBackground = true,
            Name = "ExecuteOnThread",
        };
        thread.Start();
        while (thread.IsAlive)
            yield return null;
        thread.Join();
        if (failure is not null)
            ExceptionDispatchInfo.Throw(failure);
    }
}
