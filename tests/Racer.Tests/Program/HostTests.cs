/*
 * Drives GameHost over a surface without a window and checks what ends a run: the game quitting, a
 * stop from outside, the frame limit, or a screenshot the surface cannot take. Each test reads the
 * return code together with StoppedBy or FramesRun.
 */
using Racer.Desktop.Hosting;
using Racer.Platform.Behaviours;
using Racer.Platform.Services;
using Racer.Tests.Core;

namespace Racer.Tests.Program;

public class HostTests
{
    /// <summary>Asks the game to quit at a given frame, as the quit dialog's confirm button does.</summary>
    private sealed class QuitAt : Behaviour
    {
        public int Frame;
        protected override void OnFrame()
        {
            // Tested for equality, so Quit is asked for on one frame only.
            if (Engine.Clock.FrameCount == Frame) Engine.RequireSystem<AppLifetime>().Quit();
        }
    }

    [Fact]
    public void A_headless_run_ends_when_the_game_quits_not_at_its_frame_limit()
    {
        var t = new TestEngine();
        t.Engine.AddSystem(new AppLifetime());
        t.Engine.CreateObject("quit").AddComponent<QuitAt>(q => q.Frame = 60);
        var host = new GameHost(new HeadlessSurface(), TextWriter.Null);
        var heard = new List<(int, int)>();
        host.FrameStarting += (frame, ticks) => heard.Add((frame, ticks));

        // The limit is far beyond frame 60, so ending near there can only come from Quit.
        Assert.Equal(0, host.Run(t.Engine, new HostOptions { Frames = 1_000_000 }));

        Assert.Equal(HostStop.Quit, host.StoppedBy);
        Assert.InRange(host.FramesRun, 60, 61);
        Assert.Equal(host.FramesRun, heard.Count);
        Assert.All(heard, h => Assert.Equal(Clock.HeadlessFrameTicks, h.Item2));
    }

    [Fact]
    public void A_stop_from_outside_ends_the_run_after_the_frame_and_a_limit_still_counts()
    {
        var t = new TestEngine();
        var host = new GameHost(new HeadlessSurface(), TextWriter.Null);
        // Frames count from 0 and the one in progress is finished: a stop asked for as frame 9
        // starts gives 10 frames run.
        host.FrameStarting += (frame, _) => { if (frame == 9) host.RequestStop(); };
        Assert.Equal(0, host.Run(t.Engine, new HostOptions { Frames = 500 }));
        Assert.Equal((HostStop.Signal, 10), (host.StoppedBy, host.FramesRun));

        var limited = new GameHost(new HeadlessSurface(), TextWriter.Null);
        Assert.Equal(0, limited.Run(new TestEngine().Engine, new HostOptions { Frames = 7 }));
        Assert.Equal((HostStop.FrameLimit, 7), (limited.StoppedBy, limited.FramesRun));
    }

    [Fact]
    public void A_screenshot_asked_of_a_surface_without_pictures_is_one_line_on_the_given_writer()
    {
        var error = new StringWriter();
        var host = new GameHost(new HeadlessSurface(), error);
        // Refused before the first frame, hence code 2 and no frames run.
        Assert.Equal(2, host.Run(new TestEngine().Engine, new HostOptions { Frames = 1, ScreenshotPath = "x.png" }));
        Assert.Single(error.ToString().Trim().Split('\n'));
        Assert.Equal(0, host.FramesRun);
    }
}
