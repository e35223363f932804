/*
 * Tests the request timing histogram at three depths: the bucket arithmetic alone, percentiles
 * over the difference of two snapshots, and a running server that counts requests by route. The
 * server records only when a RequestTimings object is put into its options, and the last test
 * checks both cases.
 */
using System.Net;
using Depthbreaker.Server.Api;

namespace Depthbreaker.Server.Tests;

public class RequestTimingTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(31L)]
    [InlineData(32L)]
    [InlineData(63L)]
    [InlineData(64L)]
    [InlineData(12_345L)]
    [InlineData(1_000_000L)]
    [InlineData(987_654_321L)]
    public void A_time_falls_in_a_bucket_that_holds_it_and_is_at_most_about_3_percent_wide(long ns)
    {
        int i = RequestTimings.BucketOf(ns);
        long low = RequestTimings.LowerBound(i), high = RequestTimings.LowerBound(i + 1);
        Assert.InRange(ns, low, high - 1);
        // The division is on whole numbers: a lower bound under 32 allows a width of 1, and one of
        // 64 allows 3.
        Assert.True(high - low <= Math.Max(1, low / 32 + 1), $"bucket {i}: {low}..{high}");
    }

    [Fact]
    public void Percentiles_of_a_phase_come_from_the_counts_between_two_snapshots()
    {
        var timings = new RequestTimings();
        // Turns milliseconds into Stopwatch ticks, whose length depends on the machine: at
        // 10,000,000 ticks a second, 0.1 ms is 1000 ticks.
        long tick(double ms) => (long)(ms / 1000 * System.Diagnostics.Stopwatch.Frequency);
        // This time lies before the first snapshot. If it leaked into the phase, the sum would be
        // 101 and the top percentile near 50 ms.
        timings.Record("/a", tick(50));
        var before = timings.Snapshot();
        for (int i = 0; i < 98; i++)
            timings.Record("/a", tick(0.1));
        timings.Record("/a", tick(2));
        timings.Record("/a", tick(3));
        timings.Record("/b", tick(1));
        var phase = RequestTimings.Between(before, timings.Snapshot());

        Assert.Equal(100, phase["/a"].Sum());
        Assert.Equal(0.1, RequestTimings.Percentile(phase["/a"], 0.5), 0.003);
        // Of the 100 sorted times the first 98 are 0.1 ms, so 0.98 has to land on the 99th, which
        // is 2 ms.
        Assert.Equal(2, RequestTimings.Percentile(phase["/a"], 0.98), 0.05);
        Assert.Equal(3, RequestTimings.Percentile(phase["/a"], 1.0), 0.1);
        Assert.Equal(1, phase["/b"].Sum());
    }

    [Fact]
    public async Task The_server_counts_requests_by_route_only_when_a_measurement_asked_for_it()
    {
        var timings = new RequestTimings();
        await using (var timed = await TestServer.StartAsync(o => o.RequestTimings = timings))
        {
            var player = await timed.NewPlayerAsync();
            Assert.Equal(HttpStatusCode.OK, (await timed.GetAsync("api/leaderboards/Power?max=50", player.Token)).Status);
            Assert.Equal(HttpStatusCode.OK, (await timed.GetAsync("health")).Status);
        }
        var counted = timings.Snapshot();
        // The key is the route pattern, so neither the board name nor the query string makes an
        // entry of its own.
        Assert.Equal(1, counted["/api/leaderboards/{name}"].Sum());
        Assert.Equal(1, counted["/health"].Sum());

        // Off by default, and nothing over HTTP reads it.
        await using var plain = await TestServer.StartAsync();
        Assert.Null(plain.Options.RequestTimings);
        Assert.DoesNotContain("timing", (await plain.GetAsync("metrics")).Body, StringComparison.OrdinalIgnoreCase);
    }
}
