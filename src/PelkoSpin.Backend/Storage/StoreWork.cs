namespace PelkoSpin.Backend.Storage;

/// <summary>An operation waiting for a store's worker: run it (maybe more than once), then answer it.</summary>
internal interface IStoreWork
{
    void Run(Db db);

    void Complete();

    void Fail(Exception exception);
}

/// <summary>An operation and the task its caller awaits; the result of its last run is the answer.</summary>
internal sealed class StoreWork<T>(Func<Db, T> work) : IStoreWork
{
    private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T? result;

    public Task<T> Task => completion.Task;

    public void Run(Db db) => result = work(db);

    public void Complete() => completion.TrySetResult(result!);

    public void Fail(Exception exception) => completion.TrySetException(exception);
}
