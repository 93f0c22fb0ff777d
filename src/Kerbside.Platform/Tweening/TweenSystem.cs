using Kerbside.Platform.Core;

namespace Kerbside.Platform.Tweening;

/// <summary>
/// Advances every running tween once per frame in the animation step, in the order they were started (so
/// a later tween of the same value wins). Finished tweens go back to a pool.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tweener> _running = [];
    private readonly Dictionary<Type, Stack<Tweener>> _pools = [];

    public int RunningCount => _running.Count;

    internal T Rent<T>(GameObject owner, float duration) where T : Tweener, new()
    {
        if (!_pools.TryGetValue(typeof(T), out var pool))
        {
            pool = new Stack<Tweener>();
            _pools[typeof(T)] = pool;
        }
        var tween = pool.Count > 0 ? (T)pool.Pop() : new T();
        tween.Reset(owner, duration);
        _running.Add(tween);
        return tween;
    }

    public override void Animate()
    {
        var real = Engine.Time.UnscaledDelta;
        var scaled = Engine.Time.Delta;
        // Tweens started by a completion callback join the list's end and first advance next frame.
        var count = _running.Count;
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var tween = _running[read];
            var status = tween.Advance(real, scaled);
            if (status == Tweener.Status.Running)
            {
                _running[write++] = tween;
                continue;
            }
            var complete = status == Tweener.Status.Finished ? tween.Complete : null;
            var message = status == Tweener.Status.Finished ? tween.CompleteMessage : null;
            var owner = tween.Owner;
            Return(tween);
            if (complete is not null)
            {
                try
                {
                    complete();
                }
                catch (Exception e)
                {
                    Log.Error($"Tween completion on '{owner?.Name}': {e.GetType().Name}: {e.Message}");
                }
            }
            if (message is not null && owner is not null)
            {
                owner.SendMessage(message);
            }
        }
        for (var i = count; i < _running.Count; i++)
        {
            _running[write++] = _running[i];
        }
        _running.RemoveRange(write, _running.Count - write);
    }

    private void Return(Tweener tween)
    {
        tween.Recycle();
        _pools[tween.GetType()].Push(tween);
    }
}
