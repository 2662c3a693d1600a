using System.Collections;

namespace Zelo.Engine;

/// <summary>Something a task can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Resume the task at the end of this frame, after the UI is drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resume the task once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}

/// <summary>A wait whose end the waiter polls each frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Resume once this many seconds of wall-clock time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : CustomYieldInstruction
{
    private readonly float _until = Time.realtimeSinceStartup + seconds;
    public override bool keepWaiting => Time.realtimeSinceStartup < _until;
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>An operation that finishes later (web requests, loads); yield it to wait for it.</summary>
public abstract class AsyncOperation : CustomYieldInstruction
{
    public abstract bool isDone { get; }
    public virtual float progress => isDone ? 1f : 0f;
    public override bool keepWaiting => !isDone;
    private Action<AsyncOperation>? _completed;
    private bool _completedRaised;

    /// <summary>Raised once on the main thread when the operation ends; a handler added later runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (_completedRaised) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }
    private static long _completions;

    /// <summary>0 while running; then the rank of this operation among all that finished.</summary>
    internal long completionOrder { get; private set; }

    /// <summary>Marks the finish on the main thread, so waiters can resume in finishing order.</summary>
    protected void MarkFinished()
    {
        if (completionOrder == 0) completionOrder = Interlocked.Increment(ref _completions);
    }

    /// <summary>Raises <see cref="completed"/> once; called on the main thread when the wait ends.</summary>
    protected internal void RaiseCompleted()
    {
        if (_completedRaised) return;
        _completedRaised = true;
        var handlers = _completed;
        _completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) when (!World.Current.rethrowExceptions) { Log.Error($"completion handler of {GetType().Name} failed: {e}"); }
    }
}

/// <summary>A running cooperative task; yield it from another task to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour owner;
    private readonly Stack<IEnumerator> _stack = new();
    private bool _running;
    internal object? waitingOn;
    internal float resumeAt;
    internal int lastStepFrame = -1;

    public bool isDone { get; private set; }

    /// <summary>The routine the task was started with.</summary>
    internal readonly IEnumerator routine;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
        _stack.Push(routine);
    }

    internal void Stop()
    {
        isDone = true;
        waitingOn = null;
        if (!_running) DisposeStack();
    }

    // The routines' cleanup (finally blocks, using) runs, so what they hold is released;
    // none of their other code does.
    private void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) when (!World.Current.rethrowExceptions)
            {
                Log.Error($"cleanup of a task of {owner.GetType().Name} on '{owner.ownerOrNull?.name}' failed: {e}");
            }
        }
    }

    internal bool waitsForEndOfFrame => waitingOn is WaitForEndOfFrame;

    /// <summary>Whether the current wait is over (end-of-frame waits are handled by the world).</summary>
    internal bool Ready(int frame)
    {
        switch (waitingOn)
        {
            case null: return lastStepFrame != frame;
            case WaitForEndOfFrame: return false;
            case WaitForSeconds: return Time.time >= resumeAt - 1e-6f && lastStepFrame != frame;
            case Coroutine c: return c.isDone;
            case CustomYieldInstruction cy: return !cy.keepWaiting;
            default: return lastStepFrame != frame;
        }
    }

    /// <summary>Runs the task until its next wait. Returns false when it has ended.</summary>
    internal bool Step(int frame)
    {
        if (isDone) return false;
        if (waitingOn is AsyncOperation op) op.RaiseCompleted();
        waitingOn = null;
        lastStepFrame = frame;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            _running = true;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _running = false;
                Stop();
                if (World.Current.rethrowExceptions) throw;
                Log.Error($"task of {owner.GetType().Name} on '{owner.ownerOrNull?.name}' failed: {e}");
                return false;
            }
            _running = false;
            // The task's own code may have stopped it or destroyed its owner.
            if (isDone) { DisposeStack(); return false; }
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    resumeAt = Time.time + w.seconds;
                    waitingOn = w;
                    return true;
                case Coroutine c when c == this:
                    // It would never resume; end it with a clear line rather than hang.
                    Log.Error($"task of {owner.GetType().Name} on '{owner.ownerOrNull?.name}' waits for itself; it is stopped");
                    Stop();
                    return false;
                case Coroutine c when c.isDone:
                    continue;
                case CustomYieldInstruction cy when !cy.keepWaiting && cy is AsyncOperation:
                    // Already finished: go on in the same step, as a finished request would.
                    ((AsyncOperation)cy).RaiseCompleted();
                    continue;
                default:
                    waitingOn = y;
                    return true;
            }
        }
        isDone = true;
        return false;
    }
}
