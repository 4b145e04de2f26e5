namespace Mox.Engine;

/// <summary>
/// Pure data work started on the way to the first frame (reading a document, looking up symbols): each job gets a
/// background thread of its own, because the first task would start the thread pool on the main thread, which is
/// exactly the time it should save. The result is taken on the main thread.
/// </summary>
public static class StartupWork
{
    /// <summary>
    /// Runs the job on a background thread of its own, named <paramref name="name"/>; the task's result is read on
    /// the main thread.
    /// </summary>
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = name }.Start();
        return done.Task;
    }
}
