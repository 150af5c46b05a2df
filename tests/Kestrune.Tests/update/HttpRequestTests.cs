using Kestrune.Platform.Http;

namespace Kestrune.Tests.Update;

[Collection("Engine")]
public sealed class HttpRequestTests
{
    [Fact]
    public void A_request_aborted_in_its_first_fragment_hears_no_later_fragment_and_reports_once()
    {
        var body = DownloadBench.Bytes(1 << 20, 7);
        using var bench = new DownloadBench(e => e.AnswerAsync(200, body));
        var fragments = 0;
        var reports = new List<HttpRequestState>();
        HttpRequest? request = null;
        bench.Harness.Engine.Post(() =>
        {
            request = new HttpRequest(new Uri(bench.Url("big")), (r, _) => reports.Add(r.State), (r, _, _, _) =>
            {
                fragments++;
                r.Abort();
                return true;
            });
            request.Send();
        });
        bench.RunUntil(() => reports.Count > 0);
        bench.Harness.Step(200);

        Assert.Equal(1, fragments);
        Assert.Equal([HttpRequestState.Aborted], reports);
    }

    [Fact]
    public void A_request_whose_callback_was_cleared_before_the_abort_ends_silently()
    {
        using var bench = new DownloadBench(async e => await Task.Delay(Timeout.Infinite, e.Stopping));
        var reports = 0;
        HttpRequest? request = null;
        bench.Harness.Engine.Post(() => request = new HttpRequest(new Uri(bench.Url("slow")), (_, _) => reports++).Send());
        bench.RunUntil(() => bench.Peer.Requests.Count == 1);
        request!.Callback = null;
        request.Abort();
        bench.Harness.Step(100);

        Assert.Equal(HttpRequestState.Aborted, request.State);
        Assert.Equal(0, reports);
    }
}
