/*
 * Tests ValueTween, which moves and shakes game objects over scaled time while a headless host is
 * stepped. The tests start tweens on an object, step a known number of frames and compare its
 * position with the value worked out by hand. They also cover what happens when a move and a shake
 * share one object: the shake is an offset on top of the moving base and must leave nothing behind
 * when it ends or is stopped.
 */
namespace Platform.Tests.Animation;

public sealed class ValueTweenTests
{
    [Fact]
    public void AShakeDuringAMoveFollowsTheMoveAndEndsOnTheMovedBase()
    {
        var host = new HeadlessHost(0.05f);
        var rig = new GameObject("rig");
        rig.Transform.Position = new Vector3(0, 2, -10);
        ValueTween.MoveTo(rig, new Vector3(8, 2, -10), 1f, EaseType.Linear);
        // Four frames of 0.05 s are 0.2 of the 1 s move, so X is 0.2 * 8 = 1.6.
        host.Step(4);
        Assert.Equal(1.6f, rig.Transform.Position.X, 3);

        ValueTween.ShakePosition(rig, new Vector3(0.8f, 0.8f, 0f), 0.5f);
        var off = 0f;
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            // Where the move alone would be: 4 frames ran before the loop, so i = 0 is frame 5 and
            // gives 2.0. The shake may differ from it by at most its amount of 0.8.
            var expectedX = 0.05f * 8f * (5 + i);
            off = MathF.Max(off, MathF.Abs(rig.Transform.Position.X - expectedX));
            Assert.True(MathF.Abs(rig.Transform.Position.X - expectedX) <= 0.8f + 1e-4f);
            Assert.Equal(-10f, rig.Transform.Position.Z, 4);
        }

        Assert.True(off > 0.01f, "the shake moved nothing");
        Assert.Equal(2, ValueTween.Count(rig));
        // Nine frames have run; eleven more make the full 1 s, and the 0.5 s shake ends on the
        // way.
        host.Step(11);
        Assert.Equal(new Vector3(8, 2, -10), rig.Transform.Position);
        Assert.Equal(0, ValueTween.Count(rig));
    }

    [Fact]
    public void APausedMoveResumesAndEndsOnTimeWithTheDefaultEasing()
    {
        var host = new HeadlessHost(0.1f);
        var rig = new GameObject("rig");
        var move = ValueTween.MoveTo(rig, new Vector3(10, 0, 0), 1f)!;
        host.Step(3);
        var at = rig.Transform.Position.X;
        Assert.Equal(10f * ValueTween.Evaluate(EaseType.EaseOutExpo, 0.3f), at, 3);

        ValueTween.Pause(rig);
        // Paused frames do not count: 3 + 6 running frames make 0.9 s, still short of the target,
        // and the seventh after Resume lands on it exactly.
        host.Step(5);
        Assert.Equal(at, rig.Transform.Position.X);
        Assert.True(move.isPaused && move.isRunning);
        ValueTween.Resume(rig);
        host.Step(6);
        Assert.NotEqual(10f, rig.Transform.Position.X);
        host.Step();
        Assert.Equal(10f, rig.Transform.Position.X);
        Assert.False(move.isRunning);

        // Scaled time: nothing moves while the time scale is 0.
        ValueTween.MoveTo(rig, Vector3.Zero, 1f);
        Time.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(10f, rig.Transform.Position.X);
    }

    [Fact]
    public void StopByTypeEndsOnlyThatTypeAndAStoppedShakeGivesItsOffsetBack()
    {
        var host = new HeadlessHost(0.05f);
        var unit = new GameObject("unit");
        unit.Transform.Position = new Vector3(3, 0, 1);
        ValueTween.ShakePosition(unit, new Vector3(0.6f, 0, 0), 0.15f);
        ValueTween.MoveTo(unit, new Vector3(3, 0, 5), 2f, EaseType.Linear);
        host.Step();
        ValueTween.Stop(unit, "ShakePosition");
        Assert.Equal(1, ValueTween.Count(unit, ValueTween.MoveToType));
        Assert.Equal(0, ValueTween.Count(unit, ValueTween.ShakePositionType));
        // One frame moves Z by 4 * 0.05 / 2 = 0.1. X is exactly 3 again, as stopping the shake
        // takes its offset back at once, without another step.
        Assert.Equal(new Vector3(3, 0, 1.1f), unit.Transform.Position);

        ValueTween.Stop(unit);
        host.Step(3);
        Assert.Equal(new Vector3(3, 0, 1.1f), unit.Transform.Position);
    }
}
