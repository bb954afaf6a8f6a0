namespace Quorvel.Platform.Tests;

public class EngineLogTests
{
    /// <summary>
    /// The window writes its lines while the first scene is built on another thread: lines from
    /// several threads at once are all kept, within the capacity, and each reaches a sink once.
    /// </summary>
    [Theory]
    [InlineData(2000)]
    [InlineData(50)]
    public void Lines_written_from_several_threads_at_once_are_all_kept_and_each_reaches_the_sink_once(int capacity)
    {
        const int threads = 4, lines = 3000;
        var log = new EngineLog { Capacity = capacity };
        var seen = new List<string>();
        log.Written += e => seen.Add(e.Text);
        using var start = new Barrier(threads);
        var writers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < lines; i++) log.Info($"{t}:{i}");
        })).ToList();
        writers.ForEach(w => w.Start());
        writers.ForEach(w => w.Join());

        Assert.Equal(threads * lines, seen.Count);
        Assert.Equal(threads * lines, seen.Distinct().Count());
        Assert.Equal(capacity, log.Recent.Count);
        // The kept lines are the last ones the sink was handed, in the same order.
        Assert.Equal(seen.TakeLast(capacity), log.RecentTexts);
    }
}
