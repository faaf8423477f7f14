using Engine.Scripting;

/// <summary>
/// A double-buffered queue between one producer thread and one consumer thread: the producer
/// appends under the lock; the consumer swaps the two sides under the lock once, then drains its
/// side without locking.
/// </summary>
[NoHotfix]
public sealed class SwitchQueue<T>
{
    private readonly Lock mLocker = new();
    private Queue<T> mConsumeQueue;
    private Queue<T> mProduceQueue;

    public SwitchQueue()
        : this(16)
    {
    }

    public SwitchQueue(int capacity)
    {
        mConsumeQueue = new Queue<T>(capacity);
        mProduceQueue = new Queue<T>(capacity);
    }

    public void Push(T item)
    {
        lock (mLocker) mProduceQueue.Enqueue(item);
    }

    public void Switch()
    {
        lock (mLocker) UDPUtility.Swap(ref mConsumeQueue, ref mProduceQueue);
    }

    /// <summary>Removes the first item of the consume side; only when <see cref="Empty"/> is false.</summary>
    public T Pop() => mConsumeQueue.Dequeue();

    public bool Empty() => mConsumeQueue.Count == 0;

    public void Clear()
    {
        lock (mLocker)
        {
            mConsumeQueue.Clear();
            mProduceQueue.Clear();
        }
    }

    /// <summary>Removes every item of both sides, handing each to <paramref name="release"/> first.</summary>
    public void Clear(Action<T> release)
    {
        lock (mLocker)
        {
            while (mConsumeQueue.TryDequeue(out T? item)) release(item);
            while (mProduceQueue.TryDequeue(out T? item)) release(item);
        }
    }
}
