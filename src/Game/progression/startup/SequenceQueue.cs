/// <summary>
/// The home screen's popups of a first visit, one after another: <see cref="Next"/> runs the first waiting action;
/// each popup calls it again when it closes.
/// </summary>
public sealed class SequenceQueue
{
    private readonly Queue<Action> _queue = new();
    private readonly Action<bool> _setUnitCamera;

    public SequenceQueue(Action<bool> setUnitCamera)
    {
        _setUnitCamera = setUnitCamera;
    }

    public int Count => _queue.Count;

    public void Enqueue(Action action) => _queue.Enqueue(action);

    public void Clear() => _queue.Clear();

    public void Next()
    {
        if (_queue.TryDequeue(out Action? a))
        {
            a();
        }
    }

    public void EnqueueEnableUnitCamera() => Enqueue(() => _setUnitCamera(true));
}
