namespace Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Advances one frame by <paramref name="deltaTime"/> seconds (clamped to [0, MaxDeltaTime]):
    /// 1 host messages and finished requests, 2 input and audio clocks, 3 first-frame hooks,
    /// 4 pointer events, 5 trigger contacts, 6 updates and animators, 7 routines and timers, 8 tweens,
    /// 9 late updates, 10 drawing and GUI, 11 end-of-frame routines, 12 destructions and scene loads.
    /// </summary>
    public void Step(float deltaTime)
    {
        if (_inStep) throw new InvalidOperationException("Step cannot be called from inside a frame.");
        if (float.IsNaN(deltaTime) || deltaTime < 0) deltaTime = 0;
        deltaTime = Math.Min(deltaTime, Options.MaxDeltaTime);
        _inStep = true;
        try
        {
            FrameCount++;
            DeltaTime = deltaTime;
            Now += deltaTime;

            RunPosted();
            DeliverIO();

            Input.Sample();
            AdvanceAudio(deltaTime);

            RunFirstFrames();
            Physics.RoutePointer();
            Physics.UpdateContacts();

            _update.Run<HookList.UpdatePass>();
            AdvanceAnimators(deltaTime);

            Routines.ResumeWaiting(FrameCount, Now);
            RunTimers();

            foreach (var driver in _tweenDrivers) driver.Advance(deltaTime);

            _lateUpdate.Run<HookList.LateUpdatePass>();

            DrawFrame();

            Routines.ResumeEndOfFrame();

            FinishDestroys();
        }
        finally
        {
            _inStep = false;
        }
        SceneSet.ApplyPending();
    }

    private void RunFirstFrames()
    {
        var batch = _firstFrameNext;
        if (batch.Count == 0) return;
        _firstFrameNext = _firstFrameSpare;
        _firstFrameSpare = batch;
        foreach (var b in batch)
        {
            if (!b.IsLive || b.State != LifeState.Loaded) continue;
            b.State = LifeState.Started;
            if ((b.HookMask & Behaviour.Hooks.FirstFrame) != 0) Call(b, static x => x.OnFirstFrame());
        }
        batch.Clear();
    }

    private void DrawFrame()
    {
        GuiCommands.Clear();
        _gui.Run<HookList.GuiPass>();
        Renderer?.Render(this);
    }
}
