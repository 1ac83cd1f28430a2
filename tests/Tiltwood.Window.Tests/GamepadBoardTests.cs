/*
 * Runs whole game sessions without a window and checks the outcome both in the live session and in
 * the options file left on disk. One test moves a virtual pad and steps the host frame by frame,
 * comparing the ball's path and the tilt with its case; the other feeds scripted presses to the
 * options screen. xUnit builds a new instance for each test case, so the temporary data directory
 * is not shared between them.
 */
using System.Numerics;
using Tiltwood.Engine.Hosting;
using Tiltwood.Engine.Input;
using Tiltwood.Engine.Input.Gamepads;
using Tiltwood.Engine.Logging;
using Tiltwood.Engine.Options;
using Tiltwood.Engine.Platform;
using Tiltwood.Game.Platform;
using Tiltwood.Window.Tests.Support;

namespace Tiltwood.Window.Tests;

/// <summary>A virtual pad plays the first real board headless, through SDL as in the window.</summary>
public sealed class GamepadBoardTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tiltwood-pad-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [MemberData(nameof(PadCase.Names), MemberType = typeof(PadCase))]
    public void A_pad_plays_a_real_board_headless(string name)
    {
        var c = PadCase.Named(name);
        c.WriteOptions(_data);
        using var session = Session.Start(
            Session.OpenLibrary(Path.Combine(Repository.Root, "content")),
            PadCase.Board,
            _data,
            new RecordingApplicationServices(),
            quiet: true,
            adOverlays: false);
        var runtime = session.Runtime;
        int connects = 0;
        int disconnects = 0;
        // Subscribed before the pad and the gamepad input exist, so a connection logged while they
        // are being created is counted too.
        session.Log.LineWritten += (_, line) =>
        {
            connects += line.StartsWith("gamepad connected", StringComparison.Ordinal) ? 1 : 0;
            disconnects += line.StartsWith("gamepad disconnected", StringComparison.Ordinal) ? 1 : 0;
        };
        using var pad = c.Play.Pad();
        using var gamepad = new GamepadInput(runtime.PlayerOptions, session.Log);
        var host = new HeadlessHost(runtime) { Gamepad = gamepad };
        Vector2 Ball() => runtime.Physics.Bodies.Single(static b => b.GameObject.Name == "Ball").Position;

        var start = Ball();
        var end = start;
        for (long frame = 1; frame <= PadCase.Frames; frame++)
        {
            // The pad changes before the step, so that the step of the same frame can see it.
            c.Play.Before(frame, pad);
            host.Step();
            if (frame == c.LastPlugged)
            {
                end = Ball();
                c.CheckTilt(new Vector2(runtime.Input.Acceleration.X, runtime.Input.Acceleration.Y));
            }
            // From the first frame after LastPlugged the tilt must be exactly zero, with no
            // tolerance and no frame of delay.
            if (frame > c.LastPlugged)
            {
                var a = runtime.Input.Acceleration;
                Assert.True(a.X == 0f && a.Y == 0f, $"frame {frame}: the pad is gone but the board is tilted {a}");
            }
        }

        Assert.Equal(PadCase.Board, runtime.Scenes.ActiveSceneName);
        c.CheckRoll(start, end);
        // Exactly one of each: a pad that dropped out and came back during play would give (2, 2).
        Assert.Equal((1, 1), (connects, disconnects));
        c.CheckOptions(GameChoicesFile.Open(Path.Combine(_data, OptionsStore.FileName), new Log(quiet: true)).Current);
    }

    [Fact]
    public void The_options_screen_switches_motion_tilt_on_and_steps_its_strength()
    {
        var script = new InputScript(
        [
            new InputEvent(5, null, "OptionsButton", null, false),
            new InputEvent(10, null, "MotionTilt", null, false),
            new InputEvent(12, null, "MotionSensitivityUp", null, false),
            new InputEvent(14, null, "MotionSensitivityUp", null, false),
        ], "MainMenu");
        // The block disposes the session before the file is read, and 20 frames carry the run past
        // the last press at frame 14.
        using (var session = Session.Start(Session.OpenLibrary(Path.Combine(Repository.Root, "content")), "MainMenu", _data, new RecordingApplicationServices(), quiet: true, adOverlays: false))
        {
            new HeadlessHost(session.Runtime, script).Run(20);
        }
        var kept = GameChoicesFile.Open(Path.Combine(_data, OptionsStore.FileName), new Log(quiet: true)).Current;
        // The whole value is compared, so the options that were not pressed must still have their
        // defaults.
        Assert.Equal(PlayerOptions.Defaults with { MotionTilt = true, MotionSensitivity = 1.5f }, kept);
    }
}
