using System.Collections;

namespace Troveline.Platform.Scene;

/// <summary>Steps every running routine once per frame, in start order. A routine whose owner is destroyed ends;
/// one whose owner is inactive pauses. Each live routine asks the clock for its next step: the next frame after a bare
/// yield, its resume time after a <see cref="WaitSeconds"/>.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _started = [];
    private readonly FrameClock _clock;

    public RoutineRunner(FrameClock clock) => _clock = clock;

    public int Count => _running.Count + _started.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // The first step runs at once, as callers expect code before the first yield to happen now.
        Step(r);
        if (!r.Done)
        {
            _started.Add(r);
            _clock.WakeAt(r.ResumeAt);
        }
        return r;
    }

    /// <summary>Per frame.</summary>
    public void Tick()
    {
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Done || r.Owner.Destroyed) { r.Done = true; continue; }
            if (!r.Owner.IsLive) continue;
            if (_clock.Now >= r.ResumeAt) Step(r);
            if (!r.Done) _clock.WakeAt(r.ResumeAt);
        }
        _running.RemoveAll(r => r.Done);
    }

    private void Step(Routine r)
    {
        if (r.Done) return;
        if (!r.Body.MoveNext()) { r.Done = true; return; }
        r.ResumeAt = r.Body.Current switch
        {
            WaitSeconds w => _clock.Now + w.Seconds,
            _ => 0,
        };
    }
}
