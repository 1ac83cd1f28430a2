using Tiltwood.Game.LevelPlay;

namespace Tiltwood.Game.Ghost;

/// <summary>
/// The ghost of each board's best run, for the runtime the player plays in. Every board is
/// recorded from its load; a win faster than the kept run (or the first one) is kept. When a board
/// with a kept run loads and the options show the ghost, the run is replayed beside the player's,
/// one frame for each of the player's running frames, so it pauses with the player's pause and
/// starts again with every restart; it is drawn as a translucent ball under the player's. A
/// friend's run of the board, imported into <paramref name="friends"/>, races beside it the same
/// way as a second ghost, labelled.
/// </summary>
internal sealed class GhostControl(GameServices services, GhostStore store, GhostStore? friends = null)
{
    private readonly GhostRecorder _recorder = new();
    private GhostReplay? _replay;
    private GhostReplay? _friend;
    private InputScript? _kept;
    private long _loads;
    private double _loadedAt;
    private string _scene = "";
    private bool _won;

    /// <summary>The kept best run of <paramref name="scene"/>, or null when it has none that can be used.</summary>
    public InputScript? Kept(string scene) => store.Load(scene);

    public void FrameStarting()
    {
        var runtime = services.Runtime;
        if (runtime.ScenesLoaded == _loads)
        {
            // Switched off: gone at once. Switched on: from the next load, which the replay must start with.
            if ((_replay is not null || _friend is not null) && !services.Options.Choices.Ghost)
            {
                Stop();
            }
            return;
        }
        _loads = runtime.ScenesLoaded;
        Stop();
        _won = false;
        _loadedAt = runtime.Time.Now;
        _scene = services.Scenes.ActiveSceneName;
        var ball = BallOf(runtime);
        if (ball is null)
        {
            _kept = null;
            _recorder.Drop();
            return;
        }
        _recorder.Begin();
        _kept = store.Load(_scene);
        if (!services.Options.Choices.Ghost)
        {
            return;
        }
        if (_kept is not null)
        {
            _replay = Start(_kept, ball, services.Hud.Ghost, null);
        }
        if (friends?.Load(_scene) is { } friend)
        {
            _friend = Start(friend, ball, services.Hud.SecondGhost, GhostTexts.Friend);
        }
    }

    public void FrameEnded()
    {
        var runtime = services.Runtime;
        // A paused or held frame ran nothing of the board; one that switched scenes at its end ran the old one, whose run is over.
        if (runtime.Paused || runtime.Held || runtime.ScenesLoaded != _loads)
        {
            return;
        }
        var tilt = runtime.Input.Acceleration;
        _recorder.Note(runtime.Time.Now - _loadedAt, new Vector2(tilt.X, tilt.Y));
        if (_won)
        {
            _won = false;
            KeepIfBest();
        }
        Step(ref _replay, services.Hud.Ghost);
        Step(ref _friend, services.Hud.SecondGhost);
    }

    /// <summary>The run of the board ended, in its exit (<paramref name="won"/>) or a hole; called once per run.</summary>
    public void RunEnded(bool won)
    {
        if (won)
        {
            // The exit frame's tilt is noted at the end of the frame, and the run kept with it.
            _won = true;
        }
        else
        {
            _recorder.Drop();
        }
    }

    private void KeepIfBest()
    {
        if (_recorder.Finish(_scene) is not { } run)
        {
            return;
        }
        if (_kept is null || GhostRecorder.Seconds(run) < GhostRecorder.Seconds(_kept))
        {
            store.Save(_scene, run);
            _kept = run;
        }
    }

    private void Step(ref GhostReplay? replay, ScreenEcho shown)
    {
        if (replay is null)
        {
            return;
        }
        replay.Step(services.Runtime.Time.DeltaTime);
        if (replay.Ended)
        {
            shown.Hide();
            replay.Dispose();
            replay = null;
        }
    }

    private GhostReplay? Start(InputScript run, GameObject ball, ScreenEcho shown, string? label)
    {
        var replay = GamePlatform.StartGhost(services, run);
        if (replay is null)
        {
            return null;
        }
        var ghostBall = FindNamed(replay.Runtime, ball.Name);
        if (ghostBall is null)
        {
            replay.Dispose();
            return null;
        }
        shown.Show(replay.Runtime, ghostBall, ball);
        shown.Label = label;
        return replay;
    }

    private void Stop()
    {
        services.Hud.Ghost.Hide();
        services.Hud.SecondGhost.Hide();
        _replay?.Dispose();
        _replay = null;
        _friend?.Dispose();
        _friend = null;
    }

    /// <summary>The object carrying the board's ball controller, or null in a scene without one.</summary>
    private static GameObject? BallOf(GameRuntime runtime)
    {
        foreach (var go in runtime.Objects)
        {
            foreach (var component in go.Components)
            {
                if (component is Workshop.WorkshopBall)
                {
                    return go;
                }
                for (var type = component.GetType(); type is not null; type = type.BaseType)
                {
                    if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(BallController<>))
                    {
                        return go;
                    }
                }
            }
        }
        return null;
    }

    private static GameObject? FindNamed(GameRuntime runtime, string name)
    {
        foreach (var go in runtime.Objects)
        {
            if (go.Name == name)
            {
                return go;
            }
        }
        return null;
    }
}

/// <summary>The ghosts' words, in one place.</summary>
internal static class GhostTexts
{
    public const string Friend = "friend";
}
