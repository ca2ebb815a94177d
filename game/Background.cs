namespace Quillon;

/// <summary>
/// One piece of work on a worker thread, handed back once. The contract: the work gets an input that no other
/// thread touches (the caller gives it up), looks at its cancel flag between parts, hands one result back and
/// catches what it throws; the caller's thread reads the result, or the failure, once <see cref="IsCompleted"/>,
/// without waiting. Nothing of the engine is touched on the worker.
/// </summary>
public sealed class Background<T> where T : class
{
    private readonly Task<T?> task;
    private volatile bool cancelled;
    private Exception? failure;

    private Background(Func<Func<bool>, T?> work, bool ownThread) => task = ownThread
        ? Task.Factory.StartNew(() => Run(work), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
        : Task.Run(() => Run(work));

    /// <summary>
    /// Starts <paramref name="work"/> on <paramref name="input"/>; the work is handed a look at the cancel flag. With
    /// <paramref name="ownThread"/> it runs on a thread of its own instead of the pool's: for a program that
    /// otherwise starts no thread pool and should not pay for starting one.
    /// </summary>
    public static Background<T> Start<TInput>(TInput input, Func<TInput, Func<bool>, T?> work, bool ownThread = false) =>
        new(cancelled => work(input, cancelled), ownThread);

    /// <summary>Whether the worker has stopped (its result is there, or it was cancelled or failed); never waits.</summary>
    public bool IsCompleted => task.IsCompleted;

    /// <summary>Whether the work was told to stop; its result is then never handed over.</summary>
    public bool Cancelled => cancelled;

    /// <summary>What the work threw, once it is completed; none when it did not.</summary>
    public Exception? Failure => task.IsCompleted ? failure : null;

    /// <summary>Tells the worker to stop at its next look at the flag and drop what it made.</summary>
    public void Cancel() => cancelled = true;

    /// <summary>The result, once the worker has stopped; none while it works, once cancelled, or when it failed. Never waits.</summary>
    public T? Result => task.IsCompleted && !cancelled ? task.Result : null;

    /// <summary>The result, waiting for the worker if it is still at work; none once cancelled or failed.</summary>
    public T? Wait()
    {
        var result = task.GetAwaiter().GetResult();
        return cancelled ? null : result;
    }

    private T? Run(Func<Func<bool>, T?> work)
    {
        try
        {
            return cancelled ? null : work(() => cancelled);
        }
        catch (Exception e)
        {
            failure = e;
            return null;
        }
    }
}
