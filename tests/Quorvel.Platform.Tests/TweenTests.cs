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
        engine.Step(0.5f);
        engine.RunFor(1f);

        Assert.Equal([new Vector2(2.5f, -5f), new Vector2(7.5f, -15f), new Vector2(10, -20)], values);
        Assert.Equal(1, completed);
        Assert.True(tween.IsDone);
        Assert.Equal(new Vector2(10, -20), tween.Value);
        Assert.Equal(0, engine.Tweens.Count);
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
        Assert.Equal(new Vector2(0.5f, 0.5f), tween.Value);
    }

    [Fact]
    public void A_tween_of_a_destroyed_owner_ends_without_completing()
    {
        var owner = engine.CreateRoot("owner").AddComponent<Quiet>();
        var completed = 0;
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

        engine.Step(0.01f);
        engine.Step(0.01f);

        Assert.Equal([new Vector2(4, 4)], values);
        Assert.Equal(1, completed);
    }
}
