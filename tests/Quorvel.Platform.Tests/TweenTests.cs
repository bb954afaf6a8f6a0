using System.Numerics;

namespace Quorvel.Platform.Tests;

public class TweenTests
{
    private readonly Engine engine = TestEngine.Create();

    [Fact]
    public void Moves_linearly_reporting_each_frame_and_completes_once()
    {
        var values = new List<Vector2>();
        var completed = 0;
        var tween = engine.Tweens.Move(Vector2.Zero, new Vector2(10, -20), 1f, values.Add, () => completed++);

        engine.Step(0.25f);
        engine.Step(0.5f);
        Assert.Equal(0, completed);
        // The time reaches 1.25 s, past the one-second length, so the value stops at the target
        // and does not overshoot. The extra second that follows must add no value and no second
        // completion.
        engine.Step(0.5f);
        engine.RunFor(1f);

        Assert.Equal([new Vector2(2.5f, -5f), new Vector2(7.5f, -15f), new Vector2(10, -20)], values);
        Assert.Equal(1, completed);
        Assert.True(tween.IsDone);
        Assert.Equal(new Vector2(10, -20), tween.Value);
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Theory]
    [InlineData(0f, 1)]      // no delay: the start callback runs at once
    [InlineData(0.5f, 0)]
    public void A_delayed_tween_waits_then_starts_once_and_moves_with_the_rest_of_the_frame(float delay, int startedAtOnce)
    {
        var values = new List<Vector2>();
        var started = 0;
        var completed = 0;
        engine.Tweens.MoveAfter(delay, Vector2.Zero, new Vector2(10, 0), 1f, values.Add, () => started++, () => completed++, null);
        Assert.Equal(startedAtOnce, started);
        // The next thing due is the tween's end, its delay included.
        Assert.Equal(delay + 1f, engine.SecondsUntilNextEvent()!.Value, 4);

        // One step crosses the delay and leaves 0.25 s, which already counts as movement: a
        // quarter of the way to 10 is 2.5.
        engine.Step(delay + 0.25f);
        Assert.Equal(1, started);
        Assert.Equal(new Vector2(2.5f, 0), values.Single());
        engine.RunFor(2f);
        Assert.Equal((1, 1), (started, completed));
        Assert.Equal(new Vector2(10, 0), values[^1]);
    }

    [Fact]
    public void A_cancelled_tween_stops_where_it_is_without_completing()
    {
        var values = new List<Vector2>();
        var completed = 0;
        var tween = engine.Tweens.Move(Vector2.Zero, Vector2.One, 1f, values.Add, () => completed++);

        engine.Step(0.5f);
        tween.Cancel();
        engine.RunFor(1f);

        Assert.Single(values);
        Assert.Equal(0, completed);
        // Value keeps the last position reached and jumps neither to the target nor back to the
        // start.
        Assert.Equal(new Vector2(0.5f, 0.5f), tween.Value);
    }

    [Fact]
    public void A_tween_of_a_destroyed_owner_ends_without_completing()
    {
        var owner = engine.CreateRoot("owner").AddComponent<Quiet>();
        var completed = 0;
        // The last argument ties the tween to its owner; the update callback may be null.
        engine.Tweens.Move(Vector2.Zero, Vector2.One, 1f, null, () => completed++, owner);

        engine.Step(0.5f);
        owner.Node.Destroy();
        engine.RunFor(1f);

        Assert.Equal(0, completed);
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Fact]
    public void A_zero_length_tween_lands_on_its_target_in_the_first_frame()
    {
        var values = new List<Vector2>();
        var completed = 0;
        engine.Tweens.Move(Vector2.Zero, new Vector2(4, 4), 0f, values.Add, () => completed++);

        // Even with no length the target is reported from a step, not from Move itself, and the
        // second step must not report it again.
        engine.Step(0.01f);
        engine.Step(0.01f);

        Assert.Equal([new Vector2(4, 4)], values);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_tween_started_during_a_frame_counts_its_time_from_the_next_frame()
    {
        // A delayed call at t = 1 starts a 0.5 s tween; the frames are 0.4 s long, so the tween
        // starts inside the frame ending at 1.2 and must not take that frame's time.
        var starter = engine.CreateRoot("starter").AddComponent<Quiet>();
        double? doneAt = null;
        var values = new List<Vector2>();
        starter.OnPing = () => engine.Tweens.Move(Vector2.Zero, Vector2.One, 0.5f, values.Add, () => doneAt = engine.Time.time);
        starter.Invoke(nameof(Quiet.Ping), 1f);

        // The tween starts in the frame ending at 1.2. By 1.6 it has run 0.4 of 0.5 s, hence 0.8,
        // and at 2.0 it is past its end and lands on the target.
        engine.RunFor(3f, 0.4f);

        Assert.Equal([new Vector2(0.8f, 0.8f), Vector2.One], values);
        Assert.Equal(2.0, doneAt!.Value, 3);
    }

    [Fact]
    public void A_tween_cancelled_from_its_own_last_update_does_not_complete()
    {
        var completed = 0;
        Tween? tween = null;
        // The callback reads the variable being assigned here, which works because Move returns
        // before the first update. One step of 1 s covers the whole 0.5 s, so that update is also
        // the last, and completion must be checked after it.
        tween = engine.Tweens.Move(Vector2.Zero, Vector2.One, 0.5f, _ => tween!.Cancel(), () => completed++);

        engine.Step(1f);

        Assert.Equal(0, completed);
        Assert.True(tween.IsDone);
    }

    /// <remarks>
    /// More tweens than the runner first holds, of different lengths, and each of the first ten
    /// makes a follower as it completes. In every frame the running ones move in the order they
    /// were made, those made in the frame wait for the next, and the finished ones leave.
    /// </remarks>
    [Fact]
    public void Many_tweens_move_in_the_order_made_with_followers_made_by_completions_waiting_a_frame()
    {
        var journal = new List<string>();
        void Make(string name, float seconds, Action? then = null) =>
            engine.Tweens.Move(Vector2.Zero, Vector2.One, seconds, _ => journal.Add(name), () =>
            {
                journal.Add(name + " done");
                then?.Invoke();
            });
        for (var i = 0; i < 40; i++)
        {
            var k = i;
            Make($"{k}", 0.25f * (1 + k % 4), k < 10 ? () => Make($"f{k}", 0.25f) : null);
        }

        var frames = new List<List<string>>();
        for (var f = 0; f < 6; f++)
        {
            journal.Clear();
            engine.Step(0.25f);
            frames.Add(journal.ToList());
        }

        // Frame f (0-based) moves tween k while f <= k % 4, ending it at f == k % 4; the followers
        // of the first ten are made in their leader's last frame and move (and end) in the next.
        for (var f = 0; f < 6; f++)
        {
            var expected = new List<string>();
            for (var k = 0; k < 10; k++)
                if (k % 4 == f - 1) expected.AddRange([$"f{k}", $"f{k} done"]);
            for (var k = 0; k < 40; k++)
            {
                if (f > k % 4) continue;
                expected.Add($"{k}");
                if (f == k % 4) expected.Add($"{k} done");
            }
            // The followers were made after all forty: they move after them.
            expected = expected.Where(e => !e.StartsWith('f')).Concat(expected.Where(e => e.StartsWith('f'))).ToList();
            Assert.Equal(expected, frames[f]);
        }
        Assert.Equal(0, engine.Tweens.Count);
    }
}
