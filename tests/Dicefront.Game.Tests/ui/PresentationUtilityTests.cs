/*
 * Drives presentation components through a World and its Tick, and checks what they leave on
 * labels, objects, sounds and queues. Each class owns a World, and because xUnit builds a new
 * instance per test, the clock, objects and services start fresh each time. Game time moves when a
 * test ticks, so delays are checked by running to just before the due moment and then just past
 * it. The timed helpers step by 10 ms, which is why the bounds leave room around the exact due
 * times.
 */
using System.Numerics;
using Dicefront.Engine;
using Dicefront.Game.UI;

namespace Dicefront.Game.Tests.UI;

public class AnimateTextScriptTests
{
    private readonly World _world = new();
    private readonly AnimateTextScript _counter;
    private readonly Label _label;

    public AnimateTextScriptTests()
    {
        var obj = _world.CreateObject("Counter");
        _label = obj.AddComponent<Label>();
        _counter = obj.AddComponent<AnimateTextScript>();
        // Gives the new components one frame before a test sets a value; Watch measures from its
        // own start, so this tick does not shift the times.
        _world.Tick(0.01f);
    }

    /// <summary>Advances time in 10 ms steps and records every text the label shows, with its time.</summary>
    private List<(float Time, string Text)> Watch(float seconds)
    {
        var shown = new List<(float, string)>();
        string last = _label.Text;
        float start = _world.Clock.Time;
        // Rounding matters: a float quotient slightly below a whole number would lose a step if it
        // were just truncated.
        int steps = (int)MathF.Round(seconds / 0.01f);
        for (int i = 0; i < steps; i++)
        {
            _world.Tick(0.01f);
            // Records changes and not frames, so two updates within one 10 ms step would show up
            // as a single entry.
            if (_label.Text != last)
            {
                last = _label.Text;
                shown.Add((_world.Clock.Time - start, last));
            }
        }
        return shown;
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void NoCountWhenTheNewValueIsNotLarger(int oldValue, int newValue)
    {
        _counter.SetNewValue(oldValue, newValue);

        // The label shows the old value even when the new one is smaller: 7 to 3 leaves "7". The
        // two seconds watched afterwards show that no delayed count was scheduled.
        Assert.Equal(oldValue.ToString(), _label.Text);
        Assert.Empty(Watch(2f));
        Assert.False(_counter.IsInvoking(_counter.AnimateUpdate));
    }

    [Fact]
    public void CountsElevenStepsThenJumpsToTheFinalValue()
    {
        _counter.SetNewValue(0, 100);
        Assert.Equal("0", _label.Text);

        var shown = Watch(2f);

        var expected = Enumerable.Range(1, 11).Select(i => i.ToString()).Append("100").ToArray();
        Assert.Equal(expected, shown.Select(s => s.Text).ToArray());
        // within one 10 ms step of the due times
        Assert.InRange(shown[0].Time, 0.19f, 0.211f);
        // The due times follow from a first step at 0.2 s and 0.05 s between steps: the eleventh
        // falls at 0.2 + 10 * 0.05 = 0.7 s and the jump to 100 at 0.75 s.
        Assert.InRange(shown[10].Time, 0.69f, 0.711f);
        Assert.InRange(shown[11].Time, 0.74f, 0.761f);
        Assert.False(_counter.IsInvoking(_counter.AnimateUpdate));
        // The jump resets the tick counter, so the next count gets its full eleven steps again.
        Assert.Equal(0, _counter.tick);
    }

    [Fact]
    public void ShortCountEndsOnItsValueAndItsTicksCarryOver()
    {
        _counter.SetNewValue(10, 13);
        var first = Watch(1f);
        Assert.Equal(new[] { "11", "12", "13" }, first.Select(s => s.Text).ToArray());
        // Reaching 13 by single steps ends the count without the jump, and so without the reset;
        // the three ticks stay in the counter.
        Assert.Equal(3, _counter.tick);

        _counter.SetNewValue(0, 100);
        var second = Watch(2f);

        // three ticks were already used: eight steps remain before the jump
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8", "100" }, second.Select(s => s.Text).ToArray());
    }

    [Fact]
    public void ANewValueStopsTheCountStillRunning()
    {
        _counter.SetNewValue(0, 100);
        // By 0.3 s the first steps have been shown, so the count is really under way when the
        // second call arrives.
        Watch(0.3f);

        _counter.SetNewValue(7, 3);

        Assert.Equal("7", _label.Text);
        Assert.Empty(Watch(2f));
    }
}

public class TimedRemovalTests
{
    private readonly World _world = new();

    private void Run(float seconds)
    {
        // Summing 0.01f drifts, so the small margin keeps rounding from adding an extra tick at
        // the end.
        for (float t = 0; t < seconds - 1e-4f; t += 0.01f) _world.Tick(0.01f);
    }

    [Theory]
    [InlineData(null, 2f)]
    [InlineData(0.5f, 0.5f)]
    public void DelayDestroyRemovesItsObjectAfterTheDelay(float? delay, float expected)
    {
        var obj = _world.CreateObject("Effect");
        var child = _world.CreateObject("Spark", obj);
        var d = obj.AddComponent<DelayDestroy>();
        // A null case leaves DelayTime untouched and so tests the component's default of 2
        // seconds.
        if (delay is { } value) d.DelayTime = value;

        // Checks 0.05 s on either side of the due time, which catches both an early and a late
        // removal. The child is expected to go with its parent.
        Run(expected - 0.05f);
        Assert.True(obj.Alive);

        Run(0.1f);
        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(_world.Find("Effect"));
    }

    [Fact]
    public void DestroyFromAnimRemovesItsObjectOnTheAnimationEvent()
    {
        var obj = _world.CreateObject("Fx");
        var anim = obj.AddComponent<Animator>();
        obj.AddComponent<DestroyFromAnim>();
        _world.Tick(0.01f);

        // An event of another name must be ignored; without this check, a component that reacted
        // to any event would pass.
        anim.FireEvent("SomethingElse");
        _world.Tick(0.01f);
        Assert.True(obj.Alive);

        anim.FireEvent("DestrFromAnim");
        _world.Tick(0.01f);
        Assert.True(obj.IsDestroyed);
    }
}

public class ExecuteOnMainThreadTests
{
    private readonly World _world = new();
    private readonly ExecuteOnMainThread _queue;

    public ExecuteOnMainThreadTests()
    {
        _queue = ExecuteOnMainThread.Create(_world);
    }

    [Fact]
    public void ActionsQueuedFromManyThreadsRunOnTheMainThreadInTheNextFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        int count = 0;

        // Parallel.For returns once all 2000 calls are done, so the queue is full before the tick.
        // The plain list and counter need no lock, because the actions are expected to run on the
        // one ticking thread.
        Parallel.For(0, 2000, _ => _queue.Enqueue(() =>
        {
            ranOn.Add(Environment.CurrentManagedThreadId);
            count++;
        }));
        Assert.Equal(0, count);

        _world.Tick(0.016f);

        Assert.Equal(2000, count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
        Assert.True(_queue.RunOnMainThread.IsEmpty);
    }

    [Fact]
    public void ActionsRunInQueueOrderAndOnesQueuedMeanwhileRunInTheSameFrame()
    {
        var order = new List<string>();
        // "c" is queued while "a" runs, so it lands behind "b"; a single tick must still reach it,
        // which means the queue is emptied until nothing is left, not just up to its starting
        // length.
        _queue.Enqueue(() => { order.Add("a"); _queue.Enqueue(() => order.Add("c")); });
        _queue.Enqueue(() => order.Add("b"));

        _world.Tick(0.016f);

        Assert.Equal(new[] { "a", "b", "c" }, order);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheRestStillRun()
    {
        bool after = false;
        // The throwing action goes first, so the second one runs only if the exception is caught
        // per action and not around the whole loop.
        _queue.Enqueue(() => throw new InvalidOperationException("boom"));
        _queue.Enqueue(() => after = true);

        _world.Tick(0.016f);

        Assert.True(after);
        Assert.True(((MemoryLog)_world.Log).Contains("boom"));
    }

    [Fact]
    public void TheQueueIsAServiceThatSurvivesSceneLoads()
    {
        Assert.Same(_queue, _world.Services.Get<ExecuteOnMainThread>());
        Assert.True(_queue.GameObject.DontDestroyOnLoad);
    }
}

public class SmallPresentationComponentTests
{
    private readonly World _world = new();

    private void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.01f) _world.Tick(0.01f);
    }

    private (ViewPortScript Guard, CanvasGroup Group) NewViewPort()
    {
        var obj = _world.CreateObject("ViewPort");
        var group = obj.AddComponent<CanvasGroup>();
        // Starts out letting touches through, so a later true can come only from the hold.
        group.BlocksRaycasts = false;
        var guard = obj.AddComponent<ViewPortScript>();
        guard.ViewPortCanvasGroup = group;
        return (guard, group);
    }

    [Fact]
    public void HoldingTheViewPortHalfASecondMakesItTakeTouches()
    {
        var (guard, group) = NewViewPort();
        guard.PointerHoldDown();
        // The hold takes effect at 0.5 s; 0.45 s and 0.55 s bracket it. Release then acts at once,
        // without a tick.
        Run(0.45f);
        Assert.False(group.BlocksRaycasts);
        Run(0.1f);
        Assert.True(group.BlocksRaycasts);

        guard.PointerHoldDownOFF();
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void ReleasingWithinHalfASecondLetsTouchesThrough()
    {
        var (guard, group) = NewViewPort();
        guard.PointerHoldDown();
        Run(0.3f);
        guard.PointerHoldDownOFF();
        // Runs well past the original due time to prove that the release cancelled the pending
        // switch.
        Run(1f);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void PressingAgainRestartsTheHoldDelay()
    {
        var (guard, group) = NewViewPort();
        guard.PointerHoldDown();
        Run(0.3f);
        guard.PointerHoldDown();
        Run(0.3f);
        // 0.6 s have passed since the first press but 0.3 s since the second, so a timer left over
        // from the first press would already have fired. The next 0.25 s bring the second to 0.55
        // s.
        Assert.False(group.BlocksRaycasts);
        Run(0.25f);
        Assert.True(group.BlocksRaycasts);
    }

    [Theory]
    [InlineData("Coop", new[] { false, true, false })]
    [InlineData("NoSuchVideo", new[] { false, false, false })]
    public void VideoPreviewShowsOnlyTheMatchingVideoAndAlwaysTheWindow(string name, bool[] visible)
    {
        var window = _world.CreateObject("VideoWindow");
        // The window starts hidden so that its final state proves the call opened it, even for a
        // name that matches no video.
        window.SetActive(false);
        var manager = window.AddComponent<VideoPreviewManager>();
        manager.Videos = new[] { "Pvp", "Coop", "Merge" }.Select(n => _world.CreateObject(n)).ToArray();

        manager.ShowVideoWindow(name);

        Assert.Equal(visible, manager.Videos.Select(v => v.ActiveSelf).ToArray());
        Assert.True(window.ActiveSelf);
    }

    [Fact]
    public void BattleMenuToggles()
    {
        var obj = _world.CreateObject("BattleMenu");
        var anim = obj.AddComponent<Animator>();
        var menu = obj.AddComponent<BattleMenuScript>();
        menu.Anim = anim;

        menu.ShowHideMenu();
        Assert.True(anim.GetBool("show"));
        Assert.True(menu.MenuVisible);

        menu.ShowHideMenu();
        Assert.False(anim.GetBool("show"));
        Assert.False(menu.MenuVisible);
    }

    [Fact]
    public void SoundManagerStartsAndStopsItsSound()
    {
        var obj = _world.CreateObject("Music");
        var player = obj.AddComponent<SoundPlayer>();
        player.Clip = "battle_music";
        var manager = obj.AddComponent<SoundManager>();

        manager.PlaySound();
        Assert.True(player.IsPlaying);
        manager.StopSound();
        Assert.False(player.IsPlaying);
        // The history holds the start first and the stop second, so stopping is recorded as an
        // entry of its own.
        Assert.Equal(new[] { false, true }, _world.Audio.History.Select(r => r.Stop).ToArray());
    }

    [Fact]
    public void ShakeTriggerPassesTheStressToTheCamera()
    {
        var cam = _world.CreateObject("Camera").AddComponent<CameraShake>();
        var trigger = _world.CreateObject("Shaker").AddComponent<test>();
        trigger.camShaker = cam;

        trigger.Shake(0.4f);

        Assert.Equal(0.4f, cam.Stress, 5);
    }

    [Fact]
    public void HitFilterFollowsTheObjectsActiveState()
    {
        var parent = _world.CreateObject("Panel");
        var obj = _world.CreateObject("Button", parent);
        var filter = obj.AddComponent<IgnoreUiRaycastWhenInactive>();

        Assert.True(filter.IsRaycastLocationValid(Vector2.Zero, null));
        // Only the parent is switched off; the filter must follow the state of the whole
        // hierarchy, not the button's own flag.
        parent.SetActive(false);
        Assert.False(filter.IsRaycastLocationValid(Vector2.Zero, null));
    }

    [Fact]
    public void AtlasMapsEveryPictureIndexToItsKind()
    {
        var atlas = ImgAtlas.Create(_world);
        Assert.Same(atlas, _world.Find("ImgAtlas")!.GetComponent<ImgAtlas>());
        // Indexes do not map straight to variants: 13 gives variant 1 and 0 gives 13. Indexes -1
        // and 34 must be refused through the return value.
        Assert.True(atlas.TryGetCharImage(13, out var mechanic));
        Assert.Equal(new AtlasSprite("char", 1), mechanic);
        Assert.True(atlas.TryGetCharImage(0, out var avanture));
        Assert.Equal(13, avanture.Variant);
        Assert.False(atlas.TryGetCharImage(34, out _));
        Assert.False(atlas.TryGetCharImage(-1, out _));
    }
}
