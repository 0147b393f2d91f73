using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = [];
        protected override void OnCreate() => Events.Add("create");
        protected override void OnEnable() => Events.Add("enable");
        protected override void OnStart() => Events.Add("start");
        protected override void OnFixedStep() => Events.Add("fixed");
        protected override void OnFrame() => Events.Add("frame");
        protected override void OnAfterFrame() => Events.Add("after");
        protected override void OnDisable() => Events.Add("disable");
        protected override void OnDestroy() => Events.Add("destroy");
    }

    [Fact]
    public void Moments_run_in_engine_order_and_destruction_is_deferred()
    {
        var world = new World("t", new WorldOptions { EchoLog = false });
        var obj = world.Create("a");
        var rec = obj.AddComponent<Recorder>();
        Assert.Equal(["create", "enable"], rec.Events);

        world.Step(0.02f);
        Assert.Equal(["create", "enable", "start", "fixed", "frame", "after"], rec.Events);

        rec.Events.Clear();
        world.Destroy(obj);
        Assert.True(obj.Exists);
        world.Step(0.01f);
        Assert.Equal(["frame", "after", "disable", "destroy"], rec.Events);
        Assert.False(obj.Exists);
    }
}
