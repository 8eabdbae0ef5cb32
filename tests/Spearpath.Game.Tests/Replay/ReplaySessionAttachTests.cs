namespace Spearpath.Game.Tests.Replay;

/// <summary>
/// The desktop host names the content and the build while its window opens and attaches the
/// session once the window's size is known: the header is the same either way, and a session is
/// attached once (twice heard every level load twice and kept each attempt twice).
/// </summary>
public sealed class ReplaySessionAttachTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-replay-attach-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private (InputRecorder Recorder, HeadlessHost Host) Start()
    {
        var recorder = new InputRecorder(new ScriptedInput());
        var options = new EngineOptions { DataDirectory = _data, LogToConsole = false, Seed = 3, Input = recorder };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        return (recorder, new HeadlessHost(options));
    }

    [Fact]
    public void A_level_attempt_is_kept_once_and_names_the_same_content_and_build_when_prepared_ahead()
    {
        var headers = new List<ReplayHeader>();
        foreach (bool ahead in new[] { false, true })
        {
            var (recorder, host) = Start();
            using (host)
            {
                var session = ReplaySession.Begin(recorder, Path.Combine(_data, ahead ? "ahead" : "plain"));
                if (ahead) session.PrepareHeader(host.Engine.Content.Root);
                session.Attach(host.Engine, null);
                Assert.Throws<InvalidOperationException>(() => session.Attach(host.Engine, null));
                host.Engine.Scenes.LoadSceneAsync(1);
                host.Step(30);
                session.End();
                var kept = session.Library.Attempts().ToList();
                Assert.Single(kept);
                headers.Add(ReplayFile.Read(File.ReadAllBytes(session.LastKept!)).Header);
            }
        }
        Assert.NotEqual("", headers[0].ContentHash);
        Assert.Equal(headers[0].ContentHash, headers[1].ContentHash);
        Assert.Equal(headers[0].Build, headers[1].Build);
    }
}
