/*
 * Checks the three outcomes of reading a contest reply: rows, an object without contests
 * (NodataFound), and a reply that is no JSON object, for which Parse returns null.
 */
using LudoTarang.Game.Cricket;
using LudoTarang.Rules.Cricket;

namespace Game.Tests.Cricket;

public class CricketContestReplyTests
{
    [Fact]
    public void Contest_rows_show_prize_and_fee_and_carry_the_numbers_a_start_needs()
    {
        // Fees and prizes may come as text or as numbers. The last row shows its values as sent,
        // "null" and "1.5", but can't start a match.
        var list = CricketContestReply.Parse(
            """{"cricketbidlist":[{"entry_fee":"10","prize_pool":"18"},{"entry_fee":50,"prize_pool":90},{"entry_fee":null,"prize_pool":"1.5"}]}""");

        Assert.NotNull(list);
        Assert.False(list.NodataFound);
        Assert.Collection(list.Rows,
            r =>
            {
                Assert.Equal(("Head To Head", "₹ 18", "₹ 10"), (r.Label1, r.Label2, r.Label3));
                Assert.Equal((10, 18, true), (r.EntryFee, r.Prize, r.CanStart));
                Assert.Equal("-->10", r.LogLine);
            },
            r => Assert.Equal(("₹ 90", "₹ 50", true), (r.Label2, r.Label3, r.CanStart)),
            r =>
            {
                Assert.Equal(("₹ 1.5", "₹ null"), (r.Label2, r.Label3));
                Assert.False(r.CanStart);
            });
    }

    [Theory]
    [InlineData("""{"cricketbidlist":[]}""")]
    [InlineData("""{"message":"nothing"}""")]
    public void An_empty_or_missing_list_shows_no_data(string body)
        => Assert.True(CricketContestReply.Parse(body)!.NodataFound);

    /// <summary>
    /// Null differs from NodataFound: it tells the caller to keep the rows it has, so a failed
    /// request does not empty the list.
    /// </summary>
    [Theory]
    [InlineData("<html>502</html>")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_reply_that_is_not_a_json_object_leaves_the_list_as_it_was(string body)
        => Assert.Null(CricketContestReply.Parse(body));
}
