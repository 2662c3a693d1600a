using System.Net;
using System.Net.Sockets;
using Zelo.Engine;

namespace Zelo.EndToEnd.Tests.Rendering;

/// <summary>Two short test videos made with ffmpeg (a counter pattern, so every frame differs).</summary>
public sealed class TestVideos : IDisposable
{
    public string folder { get; } = Path.Combine(Path.GetTempPath(), "zelo-video-tests-" + Guid.NewGuid().ToString("N")[..8]);
    public string mp4 => Path.Combine(folder, "counter.mp4");

    public TestVideos()
    {
        Directory.CreateDirectory(folder);
        TestVideo.Write(mp4, "320x240", rate: 25, seconds: 2, gop: 12);
    }

    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }
}

[Collection("video")]
public sealed class VideoPlayerTests(TestVideos videos) : IClassFixture<TestVideos>
{
    private static VideoPlayer NewPlayer(string url, bool play = false)
    {
        var p = new SceneObject("video").AddComponent<VideoPlayer>();
        p.playOnAwake = false;
        p.url = url;
        if (play) p.Play(); else p.Prepare();
        return p;
    }

    private static bool Wait(EngineTestHost host, Func<bool> cond) => host.StepUntil(cond, TimeSpan.FromSeconds(15));

    [Fact]
    public void Plays_a_local_file_into_a_texture_and_pauses()
    {
        using var host = new EngineTestHost(1f / 100f);
        var p = NewPlayer(videos.mp4, play: true);
        p.isLooping = true;
        Assert.True(Wait(host, () => p.frame >= 5));
        Assert.True(p.isPlaying);
        Assert.Equal((320, 240), (p.texture!.width, p.texture.height));
        Assert.Equal(2.0, p.length, 1);
        Assert.Equal(25, p.frameRate, 1);
        p.Pause();
        var t = p.time;
        host.Step(10);
        Assert.Equal(t, p.time);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void Two_players_seeked_to_the_same_time_show_the_same_frame()
    {
        using var host = new EngineTestHost();
        var a = NewPlayer(videos.mp4);
        var b = NewPlayer(videos.mp4);
        Assert.True(Wait(host, () => a.isPrepared && b.isPrepared));
        // b reaches the time by playing through, a by one jump (and back again).
        b.Play();
        Assert.True(Wait(host, () => b.time >= 1.2));
        b.Pause();
        a.time = 1.9;
        Assert.True(Wait(host, () => a.frame == 47));
        foreach (var t in new[] { 1.0, 0.44, 1.0 })
        {
            a.time = t; b.time = t;
            long want = (long)Math.Floor(t * 25 + 1e-6);
            Assert.True(Wait(host, () => a.frame == want && b.frame == want), $"frames {a.frame}, {b.frame} for {want}");
            Assert.True(a.texture!.GetRawTextureData().SequenceEqual(b.texture!.GetRawTextureData()), $"same picture at {t}s");
        }
        // And different times show different pictures.
        a.time = 0.2;
        Assert.True(Wait(host, () => a.frame == 5));
        Assert.False(a.texture!.GetRawTextureData().SequenceEqual(b.texture!.GetRawTextureData()));
    }

    [Fact]
    public void An_http_url_is_downloaded_to_the_cache_once_and_played()
    {
        using var host = new EngineTestHost();
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
        using var http = new HttpListener();
        http.Prefixes.Add($"http://127.0.0.1:{port}/");
        http.Start();
        int requests = 0;
        var bytes = File.ReadAllBytes(videos.mp4);
        _ = Task.Run(async () =>
        {
            while (http.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await http.GetContextAsync(); } catch (Exception) { return; }
                Interlocked.Increment(ref requests);
                ctx.Response.ContentType = "video/mp4";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
        var url = $"http://127.0.0.1:{port}/lens/{Guid.NewGuid():N}.mp4";
        var p = NewPlayer(url, play: true);
        Assert.True(Wait(host, () => p.frame >= 2), p.error);
        var again = NewPlayer(url);
        Assert.True(Wait(host, () => again.isPrepared), again.error);
        Assert.Equal(1, requests);
        Assert.Contains(Directory.GetFiles(VideoPlayer.cacheFolder), f => new FileInfo(f).Length == bytes.Length);
        Assert.DoesNotContain(Directory.GetFiles(VideoPlayer.cacheFolder), f => f.EndsWith(".part"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not-a-video")]
    public void A_bad_source_reports_an_error_and_does_not_play(string kind)
    {
        using var host = new EngineTestHost();
        var path = Path.Combine(videos.folder, kind == "missing" ? "nothing-here.mp4" : "text.mp4");
        if (kind != "missing") File.WriteAllText(path, "this is not a video");
        string? reported = null;
        var p = NewPlayer(path, play: true);
        p.errorReceived = (_, e) => reported = e;
        Assert.True(Wait(host, () => reported is not null));
        Assert.False(p.isPlaying);
        Assert.False(p.isPrepared);
    }
}
