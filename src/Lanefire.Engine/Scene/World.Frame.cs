namespace Lanefire.Engine;

// One frame, in its fixed order, and the set-ups and destroys it runs.
public sealed partial class World
{
    /// <summary>Step one frame with the given frame time in seconds.</summary>
    public void Step(float frameTime)
    {
        // 1. time and input
        Clock.Advance(frameTime);
        Input.BeginFrame(Clock.FrameTime, Screen.Width, Screen.Height);
        Routines.BeginFrame();

        // 2. first-frame set-ups (including those of objects created by earlier set-ups)
        RunFirstFrameSetups();

        // 3. physics: contacts that began since the last frame
        Physics.Step(Clock.FrameTime);

        // 4. the interface takes the pointer (button clicks), then per-frame steps in creation order
        Rendering.ProcessPointer(Input);
        var list = updatables;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Destroyed || !c.FirstFrameDone || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            try
            {
                c.OnFrame();
            }
            catch (Exception e)
            {
                Faults.Report(c, nameof(Component.OnFrame), e);
            }
        }
        // then the projectiles, together
        Physics.Projectiles.Step(this, Clock.FrameTime);

        // 5. routines waiting for the next frame or for seconds
        Routines.RunFramePhase();

        // 6. draw
        Draw?.Invoke(this);

        // 7. routines waiting for the end of the frame
        Routines.RunEndOfFramePhase();

        // 8. destroys and scene loads
        RunDestroys();
        if (pendingScene >= 0) LoadSceneNow(pendingScene, pendingSeed);
        Input.EndFrame();
        Faults.EndFrame();
    }

    private void RunFirstFrameSetups()
    {
        for (int i = 0; i < firstFrameQueue.Count; i++)
        {
            var c = firstFrameQueue[i];
            c.FirstFrameQueued = false;
            if (c.Destroyed || c.FirstFrameDone) continue;
            if (!c.GameObject.ActiveInHierarchy) continue; // queued again when activated
            c.FirstFrameDone = true;
            try
            {
                c.OnFirstFrame();
            }
            catch (Exception e)
            {
                Faults.Report(c, nameof(Component.OnFirstFrame), e);
            }
        }
        firstFrameQueue.Clear();
    }

    // kept between frames: something is waiting to be destroyed most frames
    private readonly List<GameObject> dueDestroys = new();

    private void RunDestroys()
    {
        if (destroyQueue.Count > 0)
        {
            float now = Clock.GameTime;
            int w = 0;
            var due = dueDestroys;
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var entry = destroyQueue[i];
                if (entry.Due <= now) due.Add(entry.Target);
                else destroyQueue[w++] = entry;
            }
            destroyQueue.RemoveRange(w, destroyQueue.Count - w);
            foreach (var go in due) DestroyNow(go);
            due.Clear();
        }
        if (removedUpdatables > 64 && removedUpdatables > updatables.Count / 4)
        {
            updatables.RemoveAll(c => c.Destroyed);
            removedUpdatables = 0;
        }
    }
}
