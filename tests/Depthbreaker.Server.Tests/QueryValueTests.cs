/*
 * Holds QueryValues.TryRead to the framework's own query parser: where it takes a query on, count
 * and first value must match, and where decoding would be needed it must refuse.
 */
using Depthbreaker.Server.Api;
using Microsoft.AspNetCore.WebUtilities;

namespace Depthbreaker.Server.Tests;

public class QueryValueTests
{
    // Whatever the in-place reader takes on, it must read as the framework's query parser does.
    [Theory]
    [InlineData("")]
    [InlineData("?")]
    [InlineData("?max=50")]
    [InlineData("?start=0&max=50")]
    [InlineData("?MAX=7&Start=3")]
    [InlineData("?max=1&max=2")]
    [InlineData("?max=1&MAX=2")]
    [InlineData("?max")]
    [InlineData("?max=")]
    [InlineData("?max=&max=3")]
    [InlineData("?=5&max=4")]
    [InlineData("?&&max=9&&")]
    [InlineData("?max=5=6")]
    [InlineData("?maximum=5&max_=6&xmax=7")]
    [InlineData("?start=-0&max=-12")]
    [InlineData("?max=0050")]
    public void Plain_queries_read_as_the_framework_reads_them(string query)
    {
        var parsed = QueryHelpers.ParseQuery(query);
        foreach (string name in new[] { "max", "start" })
        {
            // The parser's dictionary ignores case, so "?max=1&MAX=2" must give count 2 and first
            // value "1" here as well.
            Assert.True(QueryValues.TryRead(query, name, out int count, out var first), query);
            // A name that is absent leaves expected at its default with Count 0, so "?" passes
            // only if the reader reports 0 too.
            parsed.TryGetValue(name, out var expected);
            Assert.Equal(expected.Count, count);
            if (count > 0)
                Assert.Equal(expected[0], first.ToString());
        }
    }

    [Theory]
    [InlineData("?max=%35")]
    [InlineData("?m%61x=5")]
    [InlineData("?max=+5")]
    [InlineData("?max=5 ")]
    [InlineData("?max=5;start=1")]
    public void Queries_that_need_decoding_are_left_to_the_framework(string query) =>
        Assert.False(QueryValues.TryRead(query, "max", out _, out _));
}
