using System.Reflection;
using Engine;

namespace Quillon.Desktop;

/// <summary>
/// The start's check of the whole content: every scene of the build list and the SDK's templates are read
/// and their references resolved, making no object, so that a broken level 4 stops the start instead of
/// the run when the player reaches it. It runs on a worker while the main thread boots, on a content
/// library of its own (read again from the folder: nothing it reads is shared with the boot), checks a
/// cancel flag between documents, catches what it throws and hands back one result, which
/// <see cref="Finish"/> turns into the start's failure.
/// </summary>
internal sealed class ContentScan
{
    private readonly CancellationTokenSource cancel = new();
    private readonly Thread thread;
    private Exception? found;

    private ContentScan(string contentRoot, IReadOnlyList<Assembly> assemblies, string[] templates)
    {
        var token = cancel.Token;
        // A thread of its own rather than the pool's: a start that uses no pool does not pay for starting one.
        thread = new Thread(() => found = Scan(contentRoot, assemblies, templates, token)) { IsBackground = true, Name = "content scan" };
        thread.Start();
    }

    public static ContentScan Begin(string contentRoot, IReadOnlyList<Assembly> assemblies, params string[] templates) =>
        new(contentRoot, assemblies, templates);

    private static Exception? Scan(string contentRoot, IReadOnlyList<Assembly> assemblies, string[] templates, CancellationToken cancel)
    {
        try
        {
            ContentLibrary.FromDirectory(contentRoot).Resolve(new ComponentTypes(assemblies), templates, cancel);
            return null;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>Waits for the check; throws what it found (a <see cref="ContentException"/>, or what else stopped it).</summary>
    public void Finish()
    {
        thread.Join();
        if (found is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(found);
    }

    /// <summary>The start stopped for another reason: the worker stops at its next document.</summary>
    public void Cancel() => cancel.Cancel();
}
